/// <summary>
/// An enemy that watches for the hero and shoots it. Only its presence matters to the level flow
/// (the level counts the enemies by it); the combat work replaces this file with the real shooter.
/// </summary>
public sealed class ShootAtPlayer : Component
{
}
