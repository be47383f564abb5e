using Jitter2.Dynamics.Constraints;

namespace Skyfling.Platform.Physics;

/// <summary>Holds the body rigidly to its connected body (or the world) as they stood when the joint was built.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(JointBuild build)
    {
        build.BallSocket();
        build.Create<FixedAngle>().Initialize();
    }
}
