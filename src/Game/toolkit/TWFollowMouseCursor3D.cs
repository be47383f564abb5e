namespace Tidewater;

/// <summary>
/// An object that chases the mouse by at most <c>speed</c> per frame, the screen pixel (z = 0) used
/// directly as a world position, and plays its animator's "Click" and "Release" states on the
/// primary button going down and up.
/// </summary>
public sealed class TWFollowMouseCursor3D : Component
{
    /// <summary>Largest step towards the mouse per frame (not scaled by frame time). Default 0.</summary>
    [Authored] private float speed = 0f;

    /// <summary>The animator with the "Click" and "Release" states. Default none (no states played).</summary>
    [Authored] private Animator? mouseAnimator = null;

    private Transform _transform = null!;

    protected override void OnCreate() => _transform = Transform;

    protected override void OnFrame()
    {
        InputState input = Input;
        if (input.GetMouseButtonDown(MouseButton.Left)) mouseAnimator?.Play("Click");
        if (input.GetMouseButtonUp(MouseButton.Left)) mouseAnimator?.Play("Release");
        TWCursorChase.Step(_transform, null, input.MousePosition, speed);
    }
}
