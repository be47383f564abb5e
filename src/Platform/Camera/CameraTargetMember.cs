using Skyfling.Platform.Core;

namespace Skyfling.Platform.Cameras;

/// <summary>One member of a <see cref="CameraTargetGroup"/>.</summary>
[AuthoredData]
public sealed class CameraTargetMember
{
    /// <summary>The framed transform.</summary>
    public Transform? Target;

    /// <summary>Pull on the group's centre; 0 or less leaves the member out. Default 1.</summary>
    public float Weight = 1f;

    /// <summary>Metres around the member that must stay in view. Default 1.</summary>
    public float Radius = 1f;
}
