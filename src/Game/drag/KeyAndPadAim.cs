/// <summary>
/// Aiming without a pointer, on the player's keys and buttons (<see cref="ControlBindings"/>; the
/// defaults in brackets). The aim keys (the arrows) start an aim and then turn it (left, right) and
/// lengthen or shorten it (up, down); Launch (Space) launches, Cancel (Backspace) or Esc lets it go
/// without a launch. The gamepad's left stick is the pull itself (full tilt is the longest pull, past
/// the super-speed length; holding Super pull (the right shoulder) makes it the longest at once),
/// Launch (south) launches and Cancel (east) lets go. Either way the drag is made with the input's own pointer
/// (<see cref="InputState.SetVirtualPointer"/>): a press, a pull and a release that the drag manager
/// reads as a finger's, so the launch rule, the counters and recorded runs are the same as for a mouse.
/// While an aim is possible the arrows belong to it, not to the buttons' keyboard focus.
/// With the assist "aim by two presses" the mouse aims without a held button: a press starts the
/// aim where it lands, the pointer then pulls it, and the next press (or Launch) launches; Launch
/// alone also starts a keyboard aim. The pointer is again the game's own, so the drag is a held one.
/// </summary>
public sealed class KeyAndPadAim : Component
{
    /// <summary>Where the pointer presses, in pixels of the 540×960 reference screen from the bottom left. Default its centre.</summary>
    [Authored] private Vec2 _pressPoint = new(270f, 480f);

    /// <summary>Degrees a second the arrows turn the flight. Default 75.</summary>
    [Authored] private float _turnSpeed = 75f;

    /// <summary>Seconds the up arrow takes from no pull to the longest. Default 1.2.</summary>
    [Authored] private float _lengthenTime = 1.2f;

    /// <summary>Share of the longest pull a keyboard aim starts with. Default 0.5.</summary>
    [Authored] private float _startLength = 0.5f;

    /// <summary>Stick lean below which the stick does not aim. Default 0.25.</summary>
    [Authored] private float _stickDeadZone = 0.25f;

    private CharacterDragManager? _drags;
    private ControlBindings _controls = null!;
    private GameShell? _shell;
    private bool _aiming, _byPad, _byMouse, _releaseNext, _letGoThisFrame;
    private Vec2 _mousePull;
    private float _flightAngle, _length;

    /// <summary>Whether an aim is being made with the keys or the pad.</summary>
    public bool IsAiming => _aiming;

    /// <summary>Whether Esc or the pad's east button let an aim go this frame (the pause stands aside).</summary>
    public bool LetGoThisFrame => _letGoThisFrame;

    protected override void OnStart()
    {
        _drags = CharacterDragManager.Instance;
        _controls = ControlBindings.Of(Engine);
        _shell = Scene.FindFirst<GameShell>();
    }

    protected override void OnFrame()
    {
        _letGoThisFrame = false;
        if (_releaseNext)
        {
            // The release frame: the pointer lets go where it is, and the drag manager launches (or, back at the press, cancels).
            _releaseNext = false;
            Input.SetVirtualPointer(PointerAt(_pullAtRelease), held: false);
        }

        bool armed = _drags != null && !Time.Paused && _shell is not { IsMenuShown: true } && LevelManager.Instance is not { IsEnded: true }
            && !RunWatch.IsShowing(Engine);
        if (Scene.FindSystem<Skyfling.Platform.UI.UiSystem>() is { } ui) ui.Focus.Suspended = armed;
        if (!armed)
        {
            if (_aiming) LetGo(launch: false);
            return;
        }

        if (!_aiming) TryStart();
        else if (_byPad) FollowPad();
        else if (_byMouse) FollowMouse();
        else FollowKeys();
    }

    private void TryStart()
    {
        bool twoPresses = AssistChoices.AimsByTwoPresses(Engine.Progress);
        if (twoPresses && Input.GetMouseButtonDown(MouseButton.Left) && !(Scene.FindSystem<Skyfling.Platform.UI.UiSystem>()?.IsOverBlockingUi(Input.MousePosition) ?? false))
        {
            // The press itself reached the drag manager as the mouse's; from the next frame the pointer is the game's, held.
            _aiming = true;
            _byPad = false;
            _byMouse = true;
            _press = Input.MousePosition;
            _mousePull = Vec2.Zero;
            Input.SetVirtualPointer(_press, held: true);
            return;
        }
        GamepadState pad = Input.Gamepad;
        bool arrow = KeyDown(GameAction.AimLeft) || KeyDown(GameAction.AimRight) || KeyDown(GameAction.AimLonger) || KeyDown(GameAction.AimShorter)
            || (twoPresses && KeyDown(GameAction.Launch));
        bool stick = StickPull(pad).LengthSquared() > 0f || PadHeld(GameAction.SuperPull);
        if ((!arrow && !stick) || Input.TouchCount > 0 || _drags!.IsDragging) return;
        _aiming = true;
        _byPad = !arrow;
        _byMouse = false;
        _flightAngle = 90f;
        _length = _startLength * _drags.MaxDragDistance;
        _press = PressPoint();
        // The first frame presses; the pull follows from the next, as a finger's would.
        Input.SetVirtualPointer(PointerAt(Vec2.Zero), held: true);
    }

    private void FollowKeys()
    {
        if (KeyDown(GameAction.Launch)) { LetGo(launch: true); return; }
        if (KeyDown(GameAction.Cancel) || Input.GetKeyDown(Key.Escape)) { LetGo(launch: false); return; }
        float dt = Time.UnscaledDeltaTime;
        if (KeyHeld(GameAction.AimLeft)) _flightAngle += _turnSpeed * dt;
        if (KeyHeld(GameAction.AimRight)) _flightAngle -= _turnSpeed * dt;
        float max = _drags!.MaxDragDistance;
        float rate = max / MathF.Max(0.05f, _lengthenTime);
        if (KeyHeld(GameAction.AimLonger)) _length += rate * dt;
        if (KeyHeld(GameAction.AimShorter)) _length -= rate * dt;
        _length = Math.Clamp(_length, 0f, max);
        Input.SetVirtualPointer(PointerAt(Pull), held: true);
    }

    private void FollowMouse()
    {
        if (Input.GetMouseButtonDown(MouseButton.Left) || KeyDown(GameAction.Launch)) { LetGo(launch: true); return; }
        if (KeyDown(GameAction.Cancel) || Input.GetKeyDown(Key.Escape) || Input.GetMouseButtonDown(MouseButton.Right)) { LetGo(launch: false); return; }
        _mousePull = (Input.MousePosition - _press) / ScreenMapping.Scale(Input.ScreenSize, RunFile.ReferenceScreen);
        Input.SetVirtualPointer(Input.MousePosition, held: true);
    }

    private void FollowPad()
    {
        GamepadState pad = Input.Gamepad;
        if (PadDown(GameAction.Launch)) { LetGo(launch: true); return; }
        if (PadDown(GameAction.Cancel)) { LetGo(launch: false); return; }
        Vec2 pull = StickPull(pad);
        if (PadHeld(GameAction.SuperPull))
        {
            Vec2 direction = pull.Normalized;
            pull = (direction == Vec2.Zero ? new Vec2(0f, -1f) : direction) * _drags!.MaxDragDistance;
        }
        _pad = pull;
        Input.SetVirtualPointer(PointerAt(pull), held: true);
    }

    private Vec2 _pad, _pullAtRelease;

    // The keyboard aim reads the keys only, the pad's the pad only: a pad button bound to an aim key's action does not start a keyboard aim.
    private bool KeyDown(GameAction action) => _controls.KeyOf(action) is var key && key != Key.None && Input.GetKeyDown(key);
    private bool KeyHeld(GameAction action) => _controls.KeyOf(action) is var key && key != Key.None && Input.GetKey(key);
    private bool PadDown(GameAction action) => _controls.PadOf(action) is { } button && Input.Gamepad.GetButtonDown(button);
    private bool PadHeld(GameAction action) => _controls.PadOf(action) is { } button && Input.Gamepad.GetButton(button);

    /// <summary>The pull of the keyboard aim: opposite the flight, since the hero flies away from the pull.</summary>
    private Vec2 Pull
    {
        get
        {
            float radians = _flightAngle * (MathF.PI / 180f);
            return new Vec2(-PortableMath.Cos(radians), -PortableMath.Sin(radians)) * _length;
        }
    }

    // The stick past its dead zone, scaled so the zone's edge is no pull and full tilt the longest.
    private Vec2 StickPull(GamepadState pad)
    {
        var stick = new Vec2(pad.GetAxis(GamepadAxis.LeftX), pad.GetAxis(GamepadAxis.LeftY));
        float lean = MathF.Min(1f, stick.Length());
        if (lean <= _stickDeadZone) return Vec2.Zero;
        float share = (lean - _stickDeadZone) / (1f - _stickDeadZone);
        return stick / lean * (share * (_drags?.MaxDragDistance ?? 0f));
    }

    private void LetGo(bool launch)
    {
        _pullAtRelease = !launch ? Vec2.Zero : _byPad ? _pad : _byMouse ? _mousePull : Pull;
        if (!launch) _letGoThisFrame = true;
        // Back at the press point, the release falls inside the tap distance: no launch.
        Input.SetVirtualPointer(PointerAt(_pullAtRelease), held: true);
        _releaseNext = true;
        _aiming = false;
    }

    private Vec2 _press;

    // On the hero, so the press ring and the pull start where the player looks; the fixed point
    // when the hero is off screen or under a button.
    private Vec2 PressPoint()
    {
        Vec2 fallback = ScreenMapping.ToWindow(_pressPoint, Input.ScreenSize, RunFile.ReferenceScreen);
        if (LevelManager.Instance?.Player is not { } hero || Camera.Main(Scene) is not { } camera) return fallback;
        Vec3 p = camera.WorldToScreenPoint(hero.SceneObject.Transform.Position);
        var pixel = new Vec2(p.X, p.Y);
        bool onScreen = p.Z > 0f && pixel.X >= 0f && pixel.Y >= 0f && pixel.X <= Input.ScreenSize.X && pixel.Y <= Input.ScreenSize.Y;
        bool underUi = Scene.FindSystem<Skyfling.Platform.UI.UiSystem>()?.IsOverBlockingUi(pixel) ?? false;
        return onScreen && !underUi ? pixel : fallback;
    }

    private Vec2 PointerAt(Vec2 pullInReference) =>
        _press + pullInReference * ScreenMapping.Scale(Input.ScreenSize, RunFile.ReferenceScreen);
}
