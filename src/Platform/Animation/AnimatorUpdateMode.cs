namespace Skyfling.Platform.Animation;

/// <summary>Which clock drives an animator: game time (slowed by the time scale) or real time.</summary>
public enum AnimatorUpdateMode { Normal, UnscaledTime }
