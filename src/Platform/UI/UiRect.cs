using Skyfling.Platform.Core;

namespace Skyfling.Platform.UI;

/// <summary>
/// Where a UI object sits inside its parent's rectangle. Anchors are fractions of the parent
/// rectangle (0..1 from its bottom left); when both anchors coincide the object keeps its own size,
/// when they differ it stretches with the parent. The pivot is the point of the object (0..1 of its
/// own size) that <see cref="AnchoredPosition"/> places, measured from the anchors' reference point.
/// Positions and sizes are in reference units of the canvas (1080×1920 by default), scaled to pixels
/// at layout. The object's local scale (x, y) scales the laid-out rectangle about the pivot, children
/// included. An object between UI objects without a rect passes its parent's rectangle through.
/// </summary>
public sealed class UiRect : Component
{
    internal override bool IsReadByLayout => true;

    /// <summary>Lower left anchor, fraction of the parent rectangle. Default the parent's centre.</summary>
    [Authored] private Vec2 _anchorMin = new(0.5f, 0.5f);

    /// <summary>Upper right anchor, fraction of the parent rectangle. Default the parent's centre.</summary>
    [Authored] private Vec2 _anchorMax = new(0.5f, 0.5f);

    /// <summary>The point of this rectangle that is placed, fraction of its own size. Default its centre.</summary>
    [Authored] private Vec2 _pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchors' reference point, in reference units. Default 0.</summary>
    [Authored] private Vec2 _anchoredPosition;

    /// <summary>Size added to the anchors' span, in reference units (the whole size when the anchors coincide). Default 100×100.</summary>
    [Authored] private Vec2 _sizeDelta = new(100f, 100f);

    public Vec2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vec2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vec2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vec2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vec2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>Sets both anchors and the pivot at once; handy when building UI in code.</summary>
    public UiRect Place(Vec2 anchorMin, Vec2 anchorMax, Vec2 pivot, Vec2 anchoredPosition, Vec2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        SceneObject?.Scene?.MarkLayoutChanged();
        return this;
    }

    // The UI lays out again only after a change (see Scene.LayoutVersion); writing the same value is none.
    private void Set(ref Vec2 field, Vec2 value)
    {
        if (field == value) return;
        field = value;
        SceneObject?.Scene?.MarkLayoutChanged();
    }

    // ---- results of the last layout ------------------------------------------------------------

    /// <summary>The rectangle in screen pixels (origin bottom left) at the last layout.</summary>
    public ScreenRect ScreenRect { get; private set; }

    /// <summary>
    /// The rectangle that catches the pointer at the last layout: <see cref="ScreenRect"/> without the
    /// look scale, so a pressed button that shrinks a little still takes a release at its edge.
    /// </summary>
    public ScreenRect PointerRect { get; private set; }

    /// <summary>The parent's rectangle at the last layout.</summary>
    public ScreenRect ParentRect { get; private set; }

    /// <summary>Pixels per reference unit at the last layout (the canvas's scale).</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Alpha of the UI groups above and on this object, multiplied, at the last layout.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>Whether every UI group above and on this object was interactable at the last layout.</summary>
    public bool GroupInteractable { get; internal set; } = true;

    /// <summary>Whether every UI group above and on this object blocked pointer input at the last layout.</summary>
    public bool GroupBlocksPointer { get; internal set; } = true;

    /// <summary>Extra scale about the pivot for looks (a pressed button shrinks a little); 1 = none.</summary>
    internal float LookScale
    {
        get => _lookScale;
        set
        {
            if (_lookScale == value) return;
            _lookScale = value;
            SceneObject?.Scene?.MarkLayoutChanged();
        }
    }

    private float _lookScale = 1f;

    /// <summary>Moves <see cref="AnchoredPosition"/> so that the pivot lands on a screen pixel (with the last layout's parent and scale).</summary>
    public void SetScreenPosition(Vec2 pixel)
    {
        Vec2 reference = AnchorReference(ParentRect);
        AnchoredPosition = (pixel - reference) / MathF.Max(Scale, 1e-6f);
    }

    /// <summary>Where the pivot is in screen pixels at the last layout.</summary>
    public Vec2 ScreenPivot => ScreenRect.PointAt(_pivot);

    internal void Layout(ScreenRect parent, float scale)
    {
        ParentRect = parent;
        Scale = scale;
        var localScale = new Vec2(Transform.LocalScale.X, Transform.LocalScale.Y);
        PointerRect = Compute(parent, scale, localScale);
        ScreenRect = LookScale == 1f ? PointerRect : Compute(parent, scale, localScale * LookScale);
    }

    /// <summary>A canvas's own rectangle: the whole window, whatever its anchors say.</summary>
    internal void LayoutFill(ScreenRect screen, float scale)
    {
        ParentRect = screen;
        Scale = scale;
        ScreenRect = screen;
        PointerRect = screen;
    }

    /// <summary>The rectangle this object takes inside <paramref name="parent"/> at <paramref name="scale"/> pixels per unit.</summary>
    public ScreenRect Compute(ScreenRect parent, float scale, Vec2 localScale)
    {
        Vec2 boxMin = parent.PointAt(_anchorMin);
        Vec2 boxMax = parent.PointAt(_anchorMax);
        Vec2 size = Vec2.Max(boxMax - boxMin + _sizeDelta * scale, Vec2.Zero) * localScale;
        Vec2 pivotAt = AnchorReference(parent) + _anchoredPosition * scale;
        Vec2 min = pivotAt - size * _pivot;
        return new ScreenRect(min.X, min.Y, MathF.Abs(size.X), MathF.Abs(size.Y));
    }

    /// <summary>The anchors' reference point: the pivot's place inside the box the anchors span.</summary>
    private Vec2 AnchorReference(ScreenRect parent)
    {
        Vec2 boxMin = parent.PointAt(_anchorMin);
        return boxMin + (parent.PointAt(_anchorMax) - boxMin) * _pivot;
    }
}
