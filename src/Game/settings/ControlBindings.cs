/// <summary>What a key or a gamepad button does in play (the menus keep their own fixed keys).</summary>
public enum GameAction
{
    AimLeft = 0, AimRight, AimLonger, AimShorter, Launch, Cancel, SuperPull, Restart, Pause, Screenshot, Fullscreen,
}

/// <summary>
/// The one place the game reads its keys and gamepad buttons from: each action's key and pad button,
/// the player's own choices from progress.json (<c>key.launch</c>, <c>pad.launch</c>: a key or button
/// name) over the defaults, which are the controls the game always had. A stored name that is not a
/// key, or one a menu keeps, falls back to the default (reported once by the store). Changes are kept
/// at once and no two actions share a key or a button: taking another action's key swaps the two.
/// </summary>
public sealed class ControlBindings
{
    public static readonly GameAction[] Actions = Enum.GetValues<GameAction>();

    private readonly Key[] _keys = new Key[Actions.Length];
    private readonly GamepadButton?[] _pad = new GamepadButton?[Actions.Length];
    private readonly ProgressStore _progress;

    private ControlBindings(ProgressStore progress)
    {
        _progress = progress;
        foreach (GameAction action in Actions)
        {
            _keys[(int)action] = ReadKey(action);
            _pad[(int)action] = ReadPad(action);
        }
    }

    /// <summary>The engine's bindings, read from its progress the first time they are asked for.</summary>
    public static ControlBindings Of(Engine engine)
    {
        ControlBindings? bindings = engine.FindService<ControlBindings>();
        if (bindings != null && bindings._progress == engine.Progress) return bindings;
        // First asked, or the progress was replaced (a test, a fresh store): the bindings follow it.
        bindings = new ControlBindings(engine.Progress);
        engine.SetService(bindings);
        return bindings;
    }

    public Key KeyOf(GameAction action) => _keys[(int)action];

    public GamepadButton? PadOf(GameAction action) => _pad[(int)action];

    /// <summary>Whether the action's key or pad button went down this frame.</summary>
    public bool Down(InputState input, GameAction action) =>
        (_keys[(int)action] is var key && key != Key.None && input.GetKeyDown(key))
        || (_pad[(int)action] is { } button && input.Gamepad.GetButtonDown(button));

    /// <summary>Whether the action's key or pad button is held.</summary>
    public bool Held(InputState input, GameAction action) =>
        (_keys[(int)action] is var key && key != Key.None && input.GetKey(key))
        || (_pad[(int)action] is { } button && input.Gamepad.GetButton(button));

    /// <summary>Whether the action takes a key at all (the super pull is the pad's only).</summary>
    public static bool TakesKey(GameAction action) => action != GameAction.SuperPull;

    /// <summary>Whether the action takes a pad button at all (the stick turns and lengthens the pad's aim).</summary>
    public static bool TakesPad(GameAction action) => action is not (GameAction.AimLeft or GameAction.AimRight or GameAction.AimLonger or GameAction.AimShorter);

    /// <summary>Why a key cannot be bound (the menus keep it), or null when it can.</summary>
    public static string? KeptKey(Key key) => key switch
    {
        Key.Escape => "Esc is kept for going back",
        Key.Enter or Key.Tab => $"{KeyName(key)} is kept for the menus",
        Key.F1 => "F1 is kept for the frame rate",
        Key.None => "That key cannot be used",
        _ => null,
    };

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/> and saves. The action that had the key
    /// takes this action's old one. Returns the word for the player: what changed, or why not.
    /// </summary>
    public string BindKey(GameAction action, Key key)
    {
        if (!TakesKey(action)) return $"{Word(action)} has no key";
        if (KeptKey(key) is { } kept) return kept;
        return Bind(_keys, action, key, Key.None, KeyName(key), "key", KeyStoreName);
    }

    /// <summary>Binds a pad button, as <see cref="BindKey"/> does a key.</summary>
    public string BindPad(GameAction action, GamepadButton button)
    {
        if (!TakesPad(action)) return $"{Word(action)} is on the stick";
        return Bind(_pad, action, button, null, PadName(button), "button", PadStoreName);
    }

    // One slot per action; the action that had the value takes this action's old one (or none).
    private string Bind<T>(T[] slots, GameAction action, T value, T none, string name, string what, Func<GameAction, string> storeName)
    {
        T old = slots[(int)action];
        string said = $"{Word(action)}: {name}";
        for (int i = 0; i < slots.Length; i++)
        {
            if (i == (int)action || !EqualityComparer<T>.Default.Equals(slots[i], value)) continue;
            slots[i] = old;
            bool nothing = EqualityComparer<T>.Default.Equals(old, none);
            Store(storeName((GameAction)i), nothing ? "none" : old!.ToString());
            said = nothing ? $"{said} ({Word((GameAction)i)} has no {what} now)" : $"{said}, swapped with {Word((GameAction)i)}";
        }
        slots[(int)action] = value;
        Store(storeName(action), value!.ToString());
        _progress.Save();
        return said;
    }

    /// <summary>Every key and button back to the game's own, saved.</summary>
    public void RestoreDefaults()
    {
        foreach (GameAction action in Actions)
        {
            _keys[(int)action] = DefaultKey(action);
            _pad[(int)action] = DefaultPad(action);
            Store(KeyStoreName(action), null);
            Store(PadStoreName(action), null);
        }
        _progress.Save();
    }

    // ---- the game's own controls ---------------------------------------------------------------

    public static Key DefaultKey(GameAction action) => action switch
    {
        GameAction.AimLeft => Key.Left,
        GameAction.AimRight => Key.Right,
        GameAction.AimLonger => Key.Up,
        GameAction.AimShorter => Key.Down,
        GameAction.Launch => Key.Space,
        GameAction.Cancel => Key.Backspace,
        GameAction.Restart => Key.R,
        GameAction.Pause => Key.P,
        GameAction.Screenshot => Key.F12,
        GameAction.Fullscreen => Key.F11,
        _ => Key.None,
    };

    public static GamepadButton? DefaultPad(GameAction action) => action switch
    {
        GameAction.Launch => GamepadButton.South,
        GameAction.Cancel => GamepadButton.East,
        GameAction.SuperPull => GamepadButton.RightShoulder,
        GameAction.Pause => GamepadButton.Start,
        _ => null,
    };

    // ---- words ---------------------------------------------------------------------------------

    public static string Word(GameAction action) => action switch
    {
        GameAction.AimLeft => "Aim left",
        GameAction.AimRight => "Aim right",
        GameAction.AimLonger => "Pull longer",
        GameAction.AimShorter => "Pull shorter",
        GameAction.Launch => "Launch",
        GameAction.Cancel => "Cancel aim",
        GameAction.SuperPull => "Super pull",
        GameAction.Restart => "Restart",
        GameAction.Pause => "Pause",
        GameAction.Screenshot => "Screenshot",
        GameAction.Fullscreen => "Full screen",
        _ => action.ToString(),
    };

    public static string KeyName(Key key) => key switch
    {
        Key.None => "none",
        Key.Left => "Left arrow",
        Key.Right => "Right arrow",
        Key.Up => "Up arrow",
        Key.Down => "Down arrow",
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "Keypad " + (key - Key.Keypad0),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.Escape => "Esc",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        _ => key.ToString(),
    };

    public static string PadName(GamepadButton? button) => button switch
    {
        null => "none",
        GamepadButton.South => "South (A)",
        GamepadButton.East => "East (B)",
        GamepadButton.West => "West (X)",
        GamepadButton.North => "North (Y)",
        GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left",
        GamepadButton.DpadRight => "D-pad right",
        GamepadButton.LeftShoulder => "L shoulder",
        GamepadButton.RightShoulder => "R shoulder",
        _ => button.Value.ToString(),
    };

    // ---- the progress file ---------------------------------------------------------------------

    public static string KeyStoreName(GameAction action) => "key." + StoreWord(action);

    public static string PadStoreName(GameAction action) => "pad." + StoreWord(action);

    private static string StoreWord(GameAction action)
    {
        string name = action.ToString();
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    private Key ReadKey(GameAction action)
    {
        Key fallback = DefaultKey(action);
        if (!TakesKey(action)) return Key.None;
        string? text = _progress.GetText(KeyStoreName(action));
        if (text == null) return fallback;
        if (text == "none") return Key.None;
        if (Enum.TryParse(text, ignoreCase: false, out Key key) && Enum.IsDefined(key) && !char.IsDigit(text[0]) && KeptKey(key) == null) return key;
        Log.Warning($"progress.json: \"{KeyStoreName(action)}\" is \"{text}\", not a key the game can bind; {KeyName(fallback)} is used.");
        return fallback;
    }

    private GamepadButton? ReadPad(GameAction action)
    {
        GamepadButton? fallback = DefaultPad(action);
        if (!TakesPad(action)) return null;
        string? text = _progress.GetText(PadStoreName(action));
        if (text == null) return fallback;
        if (text == "none") return null;
        if (Enum.TryParse(text, ignoreCase: false, out GamepadButton button) && Enum.IsDefined(button) && !char.IsDigit(text[0])) return button;
        Log.Warning($"progress.json: \"{PadStoreName(action)}\" is \"{text}\", not a gamepad button; {PadName(fallback)} is used.");
        return fallback;
    }

    private void Store(string key, string? value)
    {
        if (value == null) _progress.Remove(key);
        else _progress.SetText(key, value);
    }
}
