using Tidewater;

/// <summary>
/// Runs the toolkit showcase: a tour of stations, each a camera and the UI panel that goes with it,
/// stepped through with Next and Previous; and the code-started exhibits, restarted on a loop so a
/// visitor always sees them move (the curve and straight-line movers, the particle pull), the timer's
/// countdown written into a label, and the bars fed by the holdable button.
/// </summary>
public sealed class ToolkitShowcase : Component
{
    /// <summary>One stop of the tour: the camera raised while it is shown, and the UI panel shown with it (optional).</summary>
    [AuthoredData]
    public sealed class Station
    {
        public string Title = "";
        public VirtualCamera? Camera;
        public SceneObject? Panel;
    }

    [Authored] private Station[] _stations = [];

    /// <summary>Where the station's title is written.</summary>
    [Authored] private TextLabel? _title = null;

    /// <summary>Priority a shown station's camera gets; the others get 0. Default 50.</summary>
    [Authored] private int _livePriority = 50;

    /// <summary>Seconds between restarts of the looped movers. Default 3.</summary>
    [Authored] private float _loopInterval = 3f;

    [Authored] private TWMoveWithCurve? _curveMover = null;
    [Authored] private MoveTowardsTarget? _lineMover = null;
    [Authored] private TWParticleToTarget? _particlePull = null;
    [Authored] private Transform? _moverStart = null;
    [Authored] private Transform? _moverEnd = null;
    [Authored] private Transform? _moverBend = null;
    [Authored] private Transform? _lineStart = null;
    [Authored] private Transform? _lineEnd = null;
    [Authored] private Transform? _particleTarget = null;

    [Authored] private TWTimer? _timer = null;
    [Authored] private TextLabel? _timerText = null;

    /// <summary>The gliding bar and the smooth bar the holdable button fills; both empty again on a tap.</summary>
    [Authored] private TWSlider? _bar = null;
    [Authored] private TWSmoothSlider? _smoothBar = null;

    /// <summary>Where the last key binding that fired is named.</summary>
    [Authored] private TextLabel? _keyText = null;

    /// <summary>A hand body held by a spring joint to a sticky surface from the start.</summary>
    [Authored] private PhysicsBody? _stickyHand = null;
    [Authored] private StickyCollider? _sticky = null;

    /// <summary>Spring of the sticky hand's joint. Default 200.</summary>
    [Authored] private float _stickyDrive = 200f;

    // Tenths of a second 0.0 .. 99.9 written once, so the countdown allocates nothing.
    private static readonly string[] Tenths = BuildTenths();

    private int _current;
    private float _untilLoop;
    private float _fill;
    private int _shownTenths = -1;

    /// <summary>The station being shown.</summary>
    public int Current => _current;

    protected override void OnStart()
    {
        _bar?.Init(100f);
        Show(0);
        Restart();
        if (_stickyHand != null && _sticky?.Rigidbody != null) StickyCollider.CreateJoint(_stickyHand, _sticky.Rigidbody, _sticky, _stickyDrive);
    }

    public void Next() => Show((_current + 1) % Math.Max(1, _stations.Length));

    public void Previous() => Show((_current + _stations.Length - 1) % Math.Max(1, _stations.Length));

    /// <summary>Shows station <paramref name="index"/>: raises its camera, shows its panel and hides the others'.</summary>
    public void Show(int index)
    {
        if (_stations.Length == 0) return;
        _current = Math.Clamp(index, 0, _stations.Length - 1);
        for (int i = 0; i < _stations.Length; i++)
        {
            Station station = _stations[i];
            if (station.Camera != null) station.Camera.Priority = i == _current ? _livePriority : 0;
            station.Panel?.SetActive(i == _current);
        }
        if (_title != null) _title.Text = _stations[_current].Title;
    }

    /// <summary>A step of the holdable button's hold: fills both bars a little.</summary>
    public void Fill()
    {
        _fill = MathF.Min(1f, _fill + 0.01f);
        _bar?.UpdateValue(_fill * 100f);
        _smoothBar?.SetTargetValue(_fill);
    }

    /// <summary>Empties both bars.</summary>
    public void Empty()
    {
        _fill = 0f;
        _bar?.UpdateValue(0f);
        _smoothBar?.SetTargetValue(0f);
    }

    /// <summary>Names the key binding that fired last (an authored listener passes the text).</summary>
    public void ShowKey(string text)
    {
        if (_keyText != null) _keyText.Text = text;
    }

    protected override void OnFrame()
    {
        _untilLoop -= Time.DeltaTime;
        if (_untilLoop <= 0f) Restart();
        if (_timer != null && _timerText != null)
        {
            int tenths = Math.Clamp((int)MathF.Ceiling(_timer.RemainingTime * 10f), 0, Tenths.Length - 1);
            if (tenths != _shownTenths)
            {
                _shownTenths = tenths;
                _timerText.Text = Tenths[tenths];
            }
        }
    }

    private void Restart()
    {
        _untilLoop = _loopInterval;
        if (_moverStart == null || _moverEnd == null || _moverBend == null) return;
        if (_curveMover != null)
        {
            _curveMover.Enabled = true;
            _curveMover.Transform.Position = _moverStart.Position;
            _curveMover.Init(_moverStart, _moverEnd, _moverBend);
        }
        if (_lineMover != null && _lineStart != null && _lineEnd != null)
        {
            _lineMover.Enabled = true;
            _lineMover.Init(_lineStart.Position, _lineStart.Rotation, _lineEnd, _moverBend.Position);
        }
        if (_particlePull != null && _particleTarget != null)
        {
            _particlePull.SceneObject.SetActive(true);
            _particlePull.InitWithTarget(_particleTarget);
        }
    }

    private static string[] BuildTenths()
    {
        var texts = new string[1000];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = (i / 10f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s";
        return texts;
    }
}
