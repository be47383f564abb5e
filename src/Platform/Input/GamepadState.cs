namespace Skyfling.Platform.Input;

/// <summary>Gamepad buttons by their place on the pad, not their printed letter (south is A on most pads).</summary>
public enum GamepadButton
{
    South = 0, East, West, North,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder, Select, Start,
}

/// <summary>Gamepad axes, each in −1..1. The stick's y is positive up, as the game's screen y is.</summary>
public enum GamepadAxis { LeftX = 0, LeftY, RightX, RightY }

/// <summary>
/// The first gamepad as the host reports it, turned into held state and transitions once a frame
/// (<see cref="BeginFrame"/>, called by <see cref="InputState.BeginFrame"/>). Without a pad every
/// button is up and every axis 0.
/// </summary>
public sealed class GamepadState
{
    private const int ButtonCount = (int)GamepadButton.Start + 1;
    private const int AxisCount = (int)GamepadAxis.RightY + 1;

    /// <summary>How far a stick must lean to count as a direction press (menus, stick edges).</summary>
    public const float StickPress = 0.5f;

    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _heldBefore = new bool[ButtonCount];
    private readonly bool[] _next = new bool[ButtonCount];
    private readonly float[] _axes = new float[AxisCount];
    private readonly float[] _axesBefore = new float[AxisCount];
    private readonly float[] _nextAxes = new float[AxisCount];

    /// <summary>Whether a pad is connected this frame.</summary>
    public bool Connected { get; private set; }
    private bool _nextConnected;

    public bool GetButton(GamepadButton button) => _held[(int)button];
    public bool GetButtonDown(GamepadButton button) => _held[(int)button] && !_heldBefore[(int)button];
    public bool GetButtonUp(GamepadButton button) => !_held[(int)button] && _heldBefore[(int)button];
    public float GetAxis(GamepadAxis axis) => _axes[(int)axis];

    /// <summary>Whether the stick crossed <see cref="StickPress"/> this frame, in the direction of <paramref name="sign"/> (+1 or −1).</summary>
    public bool GetStickPressed(GamepadAxis axis, int sign)
    {
        float now = _axes[(int)axis] * sign, before = _axesBefore[(int)axis] * sign;
        return now >= StickPress && before < StickPress;
    }

    /// <summary>Whether anything on the pad changed this frame (a button went down or a stick crossed its press point).</summary>
    public bool AnyPressed
    {
        get
        {
            for (int b = 0; b < ButtonCount; b++) if (_held[b] && !_heldBefore[b]) return true;
            for (int a = 0; a < AxisCount; a++)
                if (GetStickPressed((GamepadAxis)a, 1) || GetStickPressed((GamepadAxis)a, -1)) return true;
            return false;
        }
    }

    // ---- what the host (or a test) reports ----------------------------------------------------

    public void SetConnected(bool connected) => _nextConnected = connected;
    public void SetButton(GamepadButton button, bool held) => _next[(int)button] = held;

    /// <summary>An axis value for the next frame, clamped to −1..1 (NaN counts as 0).</summary>
    public void SetAxis(GamepadAxis axis, float value) => _nextAxes[(int)axis] = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);

    public void BeginFrame()
    {
        Connected = _nextConnected;
        Array.Copy(_held, _heldBefore, ButtonCount);
        Array.Copy(_axes, _axesBefore, AxisCount);
        if (Connected)
        {
            Array.Copy(_next, _held, ButtonCount);
            Array.Copy(_nextAxes, _axes, AxisCount);
        }
        else
        {
            Array.Clear(_held);
            Array.Clear(_axes);
        }
    }
}
