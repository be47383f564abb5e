using Skyfling.Platform.Core;
using Skyfling.Platform.Input;
using Skyfling.Platform.Mathematics;
using Skyfling.Platform.Rendering;

namespace Skyfling.Platform.UI;

/// <summary>
/// The scene's UI: lays out every canvas, keeps the graphics in drawing order and turns the pointer
/// (touch 0, the mouse on desktop) into down, drag, up and click notifications for UI elements and
/// for scene objects under the pointer.
///
/// Order in the frame: the pointer is handled at the start of the frame, right after input is
/// sampled and before the physics steps and every component's frame moment. So when a game
/// component reads the touch in its frame moment, the UI has already taken the press, and
/// <see cref="IsPointerOverBlockingUi"/> and <see cref="IsPressOnUi"/> answer for this frame.
///
/// Hit order: the topmost pointer-target graphic under the pointer (canvases by sort order, later
/// graphics above earlier ones) whose UI groups all block pointer input; when there is none, the
/// nearest collider on the camera's ray through the pointer. A notification goes to the hit object
/// or, when it has no receiver of that kind, to its nearest ancestor that has one.
/// </summary>
public sealed class UiSystem : SceneSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiGraphic> _graphics = new();
    private readonly PointerEvent _pointer = new();
    private SceneObject? _downTarget, _upTarget, _clickTarget, _dragTarget;
    private bool _layoutCurrent;
    private int _laidOutVersion;

    public override int Order => SystemOrder.Ui;

    /// <summary>Layers of scene objects that the pointer ray can hit. Default every layer.</summary>
    public LayerSet PointerLayers { get; set; } = LayerSet.All;

    /// <summary>How far the pointer ray reaches into the scene, in metres. Default 1000.</summary>
    public float PointerRayLength { get; set; } = 1000f;

    /// <summary>The graphics of every canvas at the last layout, in drawing order (back to front).</summary>
    public IReadOnlyList<UiGraphic> Graphics => _graphics;

    /// <summary>The window size of the last layout.</summary>
    public Vec2 LayoutScreenSize { get; private set; }

    /// <summary>Whether a press is held (it went down this frame or before and has not ended).</summary>
    public bool IsPressHeld { get; private set; }

    /// <summary>Whether the press being held went down on blocking UI (false when no press is held).</summary>
    public bool IsPressOnUi { get; private set; }

    /// <summary>The pointer data of the last notification.</summary>
    public PointerEvent Pointer => _pointer;

    /// <summary>Keyboard and gamepad focus over the buttons on screen.</summary>
    public UiFocus Focus { get; }

    public UiSystem() => Focus = new UiFocus(this);

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        _layoutCurrent = false;
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _layoutCurrent = false;
    }

    // ---- queries for game code -----------------------------------------------------------------

    /// <summary>Whether blocking UI is under a screen pixel (origin bottom left), as laid out last.</summary>
    public bool IsOverBlockingUi(Vec2 pixel) => HitTestUi(pixel) != null;

    /// <summary>
    /// Whether blocking UI is under the pointer: touch 0 when a finger is down, else the mouse. Game
    /// code that reads touches directly asks this (or <see cref="IsPressOnUi"/>) so that a drag that
    /// starts on a button does not also act on the scene.
    /// </summary>
    public bool IsPointerOverBlockingUi
    {
        get
        {
            InputState input = Scene.Engine.Input;
            Vec2 at = input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;
            return IsOverBlockingUi(at);
        }
    }

    /// <summary>
    /// <see cref="IsPointerOverBlockingUi"/> for a scene that may have no UI at all (then false);
    /// asking does not create the UI system.
    /// </summary>
    public static bool PointerOverBlockingUi(Scene scene) => scene.FindSystem<UiSystem>()?.IsPointerOverBlockingUi ?? false;

    /// <summary>The topmost graphic under a pixel that catches the pointer, or null.</summary>
    public UiGraphic? HitTestUi(Vec2 pixel)
    {
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            UiGraphic g = _graphics[i];
            if (!g.PointerTarget || !g.IsActiveAndEnabled) continue;
            UiRect rect = g.Rect;
            if (rect.GroupBlocksPointer && rect.PointerRect.Contains(pixel)) return g;
        }
        return null;
    }

    // ---- layout --------------------------------------------------------------------------------

    /// <summary>Lays out every active canvas for a window of <paramref name="screenSize"/> pixels and gathers the graphics in drawing order.</summary>
    public void Layout(Vec2 screenSize)
    {
        LayoutScreenSize = screenSize;
        _laidOutVersion = Scene.LayoutVersion;
        _graphics.Clear();
        SortCanvases();
        var screen = new ScreenRect(0f, 0f, screenSize.X, screenSize.Y);
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || HasCanvasAbove(canvas.SceneObject)) continue;
            LayoutObject(canvas.SceneObject, screen, canvas.ScaleFor(screenSize), 1f, true, true, isRoot: true, shown: true);
        }
    }

    // Inactive branches are laid out too (not drawn), so an object that appears on a press (a floating
    // joystick's background) already knows its place.
    private void LayoutObject(SceneObject obj, ScreenRect parentRect, float scale, float alpha, bool interactable, bool blocks, bool isRoot, bool shown)
    {
        var components = obj.Components;
        UiRect? rect = null;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.IsDestroyed) continue;
            if (c is UiGroup group && group.Enabled)
            {
                alpha *= group.Alpha;
                interactable &= group.Interactable;
                blocks &= group.BlocksPointer;
            }
            else if (c is UiRect r && rect == null) rect = r;
        }

        ScreenRect own = parentRect;
        if (rect != null)
        {
            if (isRoot) rect.LayoutFill(parentRect, scale);
            else rect.Layout(parentRect, scale);
            rect.GroupAlpha = alpha;
            rect.GroupInteractable = interactable;
            rect.GroupBlocksPointer = blocks;
            own = rect.ScreenRect;
            if (shown)
            {
                for (int i = 0; i < components.Count; i++)
                    if (components[i] is UiGraphic g && g.Enabled && !g.IsDestroyed) _graphics.Add(g);
            }
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            if (!child.IsDestroyed) LayoutObject(child, own, scale, alpha, interactable, blocks, isRoot: false, shown && child.ActiveSelf);
        }
    }

    private void SortCanvases()
    {
        // Insertion sort: stable (equal orders keep their registration order) and allocation free.
        for (int i = 1; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool HasCanvasAbove(SceneObject obj)
    {
        for (SceneObject? o = obj.Parent; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { Enabled: true }) return true;
        return false;
    }

    // ---- the pointer ---------------------------------------------------------------------------

    /// <summary>
    /// The layout is brought up to date at the end of every frame, for the drawer: laid out again when
    /// anything it reads has changed since the last one (<see cref="Scene.LayoutVersion"/>, the window
    /// size, the canvases), else kept. The pointer lays out again at the start of a frame only when a
    /// finger goes down or up (so a press meets the UI as it stands, even after changes made between
    /// frames) or when there is no layout for this window size yet.
    /// </summary>
    public override void OnFrameEnd()
    {
        Vec2 screenSize = Scene.Engine.Input.ScreenSize;
        if (!_layoutCurrent || _laidOutVersion != Scene.LayoutVersion || LayoutScreenSize != screenSize) Layout(screenSize);
        _layoutCurrent = true;
    }

    public override void OnFrameStart(float deltaTime)
    {
        InputState input = Scene.Engine.Input;
        // Only a press and a release hit-test the UI; a held finger's drag goes to what it pressed.
        bool hitTests = input.TouchCount > 0 && input.GetTouch(0).Phase is TouchPhase.Began or TouchPhase.Ended or TouchPhase.Canceled;
        if (hitTests || !_layoutCurrent || LayoutScreenSize != input.ScreenSize) Layout(input.ScreenSize);
        Focus.Update(input);

        if (input.TouchCount == 0)
        {
            // The finger vanished without an ending (a scene change, a lost window): release without a click.
            if (IsPressHeld) EndPress(_pointer.Position, click: false);
            return;
        }

        Touch touch = input.GetTouch(0);
        _pointer.FingerId = touch.FingerId;
        _pointer.Delta = touch.DeltaPosition;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (IsPressHeld) EndPress(touch.Position, click: false);
                BeginPress(touch.Position);
                break;
            case TouchPhase.Moved:
                if (IsPressHeld) Drag(touch.Position);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (IsPressHeld) EndPress(touch.Position, click: touch.Phase == TouchPhase.Ended);
                break;
        }
    }

    private void BeginPress(Vec2 position)
    {
        _pointer.Position = position;
        _pointer.PressPosition = position;
        SceneObject? hit = Hit(position);
        _downTarget = FindReceiver<IPointerDownReceiver>(hit);
        _upTarget = FindReceiver<IPointerUpReceiver>(hit);
        _clickTarget = FindReceiver<IPointerClickReceiver>(hit);
        _dragTarget = FindReceiver<IPointerDragReceiver>(hit);
        _pointer.PressedObject = _downTarget ?? _upTarget ?? _clickTarget ?? _dragTarget;
        IsPressHeld = true;
        IsPressOnUi = _pointer.HitIsUi;
        SendDown(_downTarget);
    }

    private void Drag(Vec2 position)
    {
        _pointer.Position = position;
        SendDrag(_dragTarget);
    }

    private void EndPress(Vec2 position, bool click)
    {
        _pointer.Position = position;
        SceneObject? hit = Hit(position);
        SceneObject? up = _upTarget, pressedClick = _clickTarget;
        IsPressHeld = false;
        IsPressOnUi = false;
        _downTarget = _upTarget = _clickTarget = _dragTarget = null;
        SendUp(up);
        if (click && pressedClick != null && FindReceiver<IPointerClickReceiver>(hit) == pressedClick) SendClick(pressedClick);
        _pointer.PressedObject = null;
    }

    /// <summary>What is under the pointer: blocking UI first, then the scene; fills the pointer's hit fields.</summary>
    private SceneObject? Hit(Vec2 position)
    {
        UiGraphic? ui = HitTestUi(position);
        if (ui != null)
        {
            _pointer.HitObject = ui.SceneObject;
            _pointer.HitIsUi = true;
            _pointer.WorldPoint = default;
            return ui.SceneObject;
        }
        _pointer.HitIsUi = false;
        _pointer.HitObject = RaycastScene(position, out Vec3 point);
        _pointer.WorldPoint = point;
        return _pointer.HitObject;
    }

    private SceneObject? RaycastScene(Vec2 pixel, out Vec3 point)
    {
        point = default;
        Camera? camera = Camera.Main(Scene);
        if (camera == null) return null;
        return ScenePointerRay.Cast(Scene, camera, pixel, PointerRayLength, PointerLayers, out point);
    }

    private static SceneObject? FindReceiver<T>(SceneObject? start) where T : class
    {
        for (SceneObject? o = start; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) return o;
        }
        return null;
    }

    // One sender per kind: a generic sender would need a delegate per call.
    private void SendDown(SceneObject? target)
    {
        if (target == null) return;
        var components = target.Components;
        for (int i = 0, n = components.Count; i < n && i < components.Count; i++)
            if (components[i] is IPointerDownReceiver r && components[i].IsActiveAndEnabled) r.OnPointerDown(_pointer);
    }

    private void SendUp(SceneObject? target)
    {
        if (target == null || target.IsDestroyed) return;
        var components = target.Components;
        for (int i = 0, n = components.Count; i < n && i < components.Count; i++)
            if (components[i] is IPointerUpReceiver r && components[i].IsActiveAndEnabled) r.OnPointerUp(_pointer);
    }

    private void SendClick(SceneObject target)
    {
        var components = target.Components;
        for (int i = 0, n = components.Count; i < n && i < components.Count; i++)
            if (components[i] is IPointerClickReceiver r && components[i].IsActiveAndEnabled) r.OnPointerClick(_pointer);
    }

    private void SendDrag(SceneObject? target)
    {
        if (target == null || target.IsDestroyed) return;
        var components = target.Components;
        for (int i = 0, n = components.Count; i < n && i < components.Count; i++)
            if (components[i] is IPointerDragReceiver r && components[i].IsActiveAndEnabled) r.OnPointerDrag(_pointer);
    }

    public override void OnUnload()
    {
        _canvases.Clear();
        _graphics.Clear();
        _downTarget = _upTarget = _clickTarget = _dragTarget = null;
        IsPressHeld = false;
        Focus.Reset();
    }
}
