namespace Skyfling.Platform.Physics;

/// <summary>How a vector handed to <see cref="PhysicsBody.AddForce(Vec3, ForceMode)"/> changes the body's motion.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting for one physics step: the velocity changes by force / mass × step.</summary>
    Force,

    /// <summary>An acceleration acting for one physics step, whatever the mass: the velocity changes by vector × step.</summary>
    Acceleration,

    /// <summary>An instant push in newton-seconds: the velocity changes by impulse / mass.</summary>
    Impulse,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}
