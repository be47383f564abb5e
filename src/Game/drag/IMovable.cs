/// <summary>A part of a character that the drag launches (the hero's body).</summary>
public interface IMovable
{
    /// <summary>Stops the part's current motion before the player aims again; called at every drag start.</summary>
    void StopMovement();

    /// <summary>Launches along <paramref name="direction"/> (a drag vector) with normal strength.</summary>
    void MoveToDirection(Vec3 direction);

    /// <summary>Launches along <paramref name="direction"/> (a drag vector) with super strength.</summary>
    void MoveToDirectionWithSuperSpeed(Vec3 direction);
}
