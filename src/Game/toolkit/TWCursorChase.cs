namespace Tidewater;

/// <summary>The per-frame chase of the mouse shared by the cursor followers.</summary>
internal static class TWCursorChase
{
    /// <summary>
    /// Moves <paramref name="transform"/> towards the mouse pixel (z = 0) by at most
    /// <paramref name="maxStep"/>, landing on it when nearer. The pixel is used as a world position
    /// as it is; a UI rectangle on the object is put on the same pixel.
    /// </summary>
    public static void Step(Transform transform, UiRect? rect, Vec2 mouse, float maxStep)
    {
        Vec3 goal = new(mouse.X, mouse.Y, 0f);
        Vec3 from = transform.Position;
        Vec3 offset = goal - from;
        float distance = offset.Length();
        Vec3 next = distance <= maxStep || distance == 0f ? goal : from + offset / distance * maxStep;
        transform.Position = next;
        rect?.SetScreenPosition(new Vec2(next.X, next.Y));
    }
}
