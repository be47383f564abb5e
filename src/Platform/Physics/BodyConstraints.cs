namespace Skyfling.Platform.Physics;

/// <summary>
/// Axes along which a body may not move or about which it may not turn, in world space. The game plays in
/// the x–y plane: <see cref="FreezePositionZ"/> with <see cref="FreezeRotationX"/> and
/// <see cref="FreezeRotationY"/> keeps a body in it.
/// </summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 0,
    FreezePositionY = 1 << 1,
    FreezePositionZ = 1 << 2,
    FreezeRotationX = 1 << 3,
    FreezeRotationY = 1 << 4,
    FreezeRotationZ = 1 << 5,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,

    /// <summary>Keeps a body in the play plane: no motion along z, turning only about z.</summary>
    PlayPlane = FreezePositionZ | FreezeRotationX | FreezeRotationY,
}
