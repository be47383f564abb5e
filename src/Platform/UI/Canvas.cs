using Skyfling.Platform.Core;

namespace Skyfling.Platform.UI;

/// <summary>
/// The root of a screen of UI, drawn over the 3D scene. Its rectangle is the whole window; its
/// children are laid out on a reference canvas (1080×1920 by default) scaled to fit the window:
/// the scale is the smaller of width / reference width and height / reference height, so the
/// reference layout always fits, and anchored edges follow the window's real edges.
/// </summary>
public sealed class Canvas : Component
{
    internal override bool IsReadByLayout => true;

    /// <summary>Size of the reference canvas in units. Default 1080×1920 (portrait).</summary>
    [Authored] private Vec2 _referenceSize = new(1080f, 1920f);

    /// <summary>Canvases with a higher order draw on top and take pointer input first. Default 0.</summary>
    [Authored] private int _sortOrder;

    public Vec2 ReferenceSize
    {
        get => _referenceSize;
        set
        {
            _referenceSize = value;
            SceneObject?.Scene?.MarkLayoutChanged();
        }
    }

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            SceneObject?.Scene?.MarkLayoutChanged();
        }
    }

    /// <summary>Pixels per reference unit for a window of <paramref name="screenSize"/> pixels.</summary>
    public float ScaleFor(Vec2 screenSize)
    {
        float sx = screenSize.X / MathF.Max(_referenceSize.X, 1f);
        float sy = screenSize.Y / MathF.Max(_referenceSize.Y, 1f);
        return MathF.Max(MathF.Min(sx, sy), 1e-4f);
    }

    protected override void OnEnable() => Scene.GetSystem<UiSystem>().Register(this);

    protected override void OnDisable() => Scene.FindSystem<UiSystem>()?.Unregister(this);
}
