using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Rendering;

/// <summary>
/// One live particle, as read from and written back to a <see cref="ParticleSystem"/>. The position
/// and velocity are in the system's simulation space (its object's space for a local system).
/// </summary>
public struct Particle
{
    public Vec3 Position;
    public Vec3 Velocity;

    /// <summary>Seconds left to live; a particle written back with 0 or less dies at the next update.</summary>
    public float RemainingLifetime;

    /// <summary>Seconds it was born to live.</summary>
    public float StartLifetime;

    /// <summary>Diameter at birth, in metres (the size curve scales it over the life).</summary>
    public float StartSize;

    public ColorRGBA StartColor;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => StartLifetime <= 0f ? 1f : Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f);
}

/// <summary>A number of particles emitted at a moment of each emission cycle.</summary>
[AuthoredData]
public sealed class ParticleBurst
{
    /// <summary>Seconds into the cycle. Default 0.</summary>
    public float Time;

    /// <summary>Particles emitted. Default 10.</summary>
    public int Count = 10;
}

/// <summary>Where a particle system keeps its particles.</summary>
public enum SimulationSpace
{
    /// <summary>In the object's space: the particles move with the object.</summary>
    Local,
    /// <summary>In the world: once emitted, particles stay behind a moving object.</summary>
    World,
}

/// <summary>How new particles leave the emitter.</summary>
public enum EmitterShape
{
    /// <summary>Within a cone about the object's +z, of half-angle <c>_coneAngle</c>.</summary>
    Cone,
    /// <summary>Outwards in every direction.</summary>
    Sphere,
}
