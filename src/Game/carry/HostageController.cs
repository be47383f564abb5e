/// <summary>
/// A hostage's reactions. Only its presence matters to the level flow (the level counts the
/// hostages by it); the carrying work replaces this file with the real behaviour.
/// </summary>
public sealed class HostageController : Component
{
}
