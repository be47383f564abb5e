/// <summary>
/// The hero's detector of grabbable hostages. The hero's state machine enables it only in a normal
/// flight; while disabled it finds nothing. Scanning and attaching come with the carrying work.
/// </summary>
public sealed class GrabbableDetector : Component
{
}
