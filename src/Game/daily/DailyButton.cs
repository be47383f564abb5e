/// <summary>
/// The level select's "Daily" button: asks for the day's level when the level select opens, shows
/// that it is being made ("Daily" with dots that come and go: how long a search takes cannot be told
/// beforehand), then the stars won on it today ("Daily ★★"), and plays it when pressed. Hidden when the game offers no daily level. Its text changes only when what it says does.
/// </summary>
public sealed class DailyButton : Component
{
    /// <summary>The button's label. Default none.</summary>
    [Authored] private TextLabel? _txtLabel = null;

    /// <summary>The button's background, dimmed while the level is being made. Default none.</summary>
    [Authored] private UiImage? _background = null;

    /// <summary>Background while the level can be played. Default a teal.</summary>
    [Authored] private ColorRGBA _readyColor = new(0.02f, 0.71f, 0.62f, 1f);

    /// <summary>Background while it is being made, or when there is none today. Default a grey blue.</summary>
    [Authored] private ColorRGBA _waitColor = new(0.3f, 0.36f, 0.48f, 1f);

    private static readonly string[] Waiting = ["Daily \u00b7  ", "Daily \u00b7\u00b7 ", "Daily \u00b7\u00b7\u00b7"];

    private Button? _button;
    private Action? _onClick;
    private int _shownPhase = -2, _shownStars = -1;
    private DailyState _shownState = (DailyState)(-1);
    private DateOnly _keyDate;
    private string _key = "";

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        _onClick = OnClick;
        _button?.OnClick.AddListener(_onClick);
    }

    protected override void OnEnable()
    {
        DailyLevel? daily = DailyLevel.Of(Engine);
        SceneObject.SetActive(daily != null);
        daily?.Prepare(daily.Today());
        _shownState = (DailyState)(-1);
    }

    protected override void OnFrame()
    {
        if (DailyLevel.Of(Engine) is not { } daily) return;
        DateOnly today = daily.Today();
        DailyState state = daily.StateFor(today);
        if (state == DailyState.Idle) daily.Prepare(today); // the day turned while the screen was up
        int phase = state == DailyState.Preparing ? (int)(Time.UnscaledTime / 0.4f) % Waiting.Length : -1;
        if (today != _keyDate)
        {
            _keyDate = today;
            _key = DailyLevel.Key(today);
        }
        int stars = state == DailyState.Ready ? Engine.Progress.DailyStars(_key) : -1;
        if (state == _shownState && phase == _shownPhase && stars == _shownStars) return;
        _shownState = state;
        _shownPhase = phase;
        _shownStars = stars;
        if (_txtLabel != null)
            _txtLabel.Text = state switch
            {
                DailyState.Ready => stars > 0 ? "Daily " + new string('\u2605', stars) : "Daily",
                DailyState.Failed => "No daily",
                _ => Waiting[Math.Max(0, phase)],
            };
        if (_background != null) _background.Color = state == DailyState.Ready ? _readyColor : _waitColor;
        if (_button != null) _button.Interactable = state == DailyState.Ready;
    }

    /// <summary>Plays the day's level once it is ready.</summary>
    public void OnClick()
    {
        if (DailyLevel.Of(Engine) is { } daily && daily.StateFor(daily.Today()) == DailyState.Ready) Scene.GetService<GameShell>()?.PlayDaily();
    }
}
