namespace Skyfling.Platform.Feedback;

/// <summary>Something with an overall opacity a feedback list can fade: a UI group, a 3D label.</summary>
public interface IFadeable
{
    /// <summary>Opacity 0..1.</summary>
    float Alpha { get; set; }
}
