/// <summary>
/// The editor's proof strip along the bottom of the screen: Prove (the solver in the background, the
/// editor stays in use) with a progress bar, a line of what it is doing and Cancel; then its answer,
/// with the fewest drags, the thresholds it set and how hard the level measures. A proof sets the
/// level's thresholds (an edit of its own, undone like any); any other edit clears it. Export (once
/// proven) saves the level in My levels with its solution and writes the file to share.
/// </summary>
public sealed class ProofPanel : Component
{
    private const float Height = 96f;
    private static readonly ColorRGBA BarBack = new(1f, 1f, 1f, 0.12f);
    private static readonly ColorRGBA BarFill = new(0.02f, 0.75f, 0.45f, 0.9f);
    private static readonly ColorRGBA Stop = new(0.85f, 0.3f, 0.3f);

    private EditSession _session = null!;
    private ProofDesk _desk = null!;
    private SceneObject? _ui;
    private SceneObject _prove = null!, _cancel = null!, _export = null!;
    private UiRect _fill = null!, _bar = null!, _lineRect = null!;
    private TextLabel _line = null!;
    private LevelDocument? _runningOn;
    private ProofResult? _applied;
    private string _said = "", _shown = "";

    protected override void OnEnable()
    {
        _session = EditSession.Of(Engine);
        _desk = ProofDesk.Of(Engine);
        MyLevels.Of(Engine)?.AttachNew(Engine, _session);
        _ui ??= BuildUi();
        _said = "";
    }

    // One low strip over the tower's floor slab: the hero's start and the floor above it stay in view.
    private SceneObject BuildUi()
    {
        SceneObject strip = EditorUi.Child(SceneObject, "Proof");
        UiRect rect = strip.AddComponent<UiRect>();
        rect.Place(Vec2.Zero, new Vec2(1, 0), new Vec2(0.5f, 0), Vec2.Zero, new Vec2(0, Height));
        EditorUi.Image(strip, EditorUi.Panel);

        _prove = EditorUi.Button(strip, "Prove", "Prove", 8, 8, 170, Height - 16, EditorUi.Go, Prove, 32f).Button.SceneObject;
        _cancel = EditorUi.Button(strip, "Cancel", "Cancel", 8, 8, 170, Height - 16, Stop, () => _desk.Cancel(), 32f).Button.SceneObject;
        _export = EditorUi.Button(strip, "Export", "Export", 186, 8, 170, Height - 16, EditorUi.ButtonColor, Export, 32f).Button.SceneObject;

        SceneObject bar = EditorUi.Child(strip, "Bar");
        _bar = EditorUi.TopLeft(bar, 186, 8, 886, Height - 16);
        EditorUi.Image(bar, BarBack, ImageShape.RoundedRectangle, blocks: false);
        SceneObject fill = EditorUi.Child(bar, "Fill");
        _fill = EditorUi.TopLeft(fill, 0, 0, 0, Height - 16);
        EditorUi.Image(fill, BarFill, ImageShape.RoundedRectangle, blocks: false);
        SceneObject line = EditorUi.Child(bar, "Line");
        _lineRect = EditorUi.TopLeft(line, 14, 0, 860, Height - 16);
        _line = EditorUi.Text(line, "", 24f, TextAlignment.Left);
        return strip;
    }

    protected override void OnFrame()
    {
        LevelDocument level = _session.State.Document;
        if (!ReferenceEquals(level, _desk.Editing)) _said = ""; // what the last action said was about another level
        _desk.Editing = level;
        _desk.Update(level);
        // An edit while the proof runs: what it proves is gone.
        if (_desk.Proof.IsRunning && _runningOn != null && _runningOn != level) _desk.Cancel();
        if (_desk.Last is { Proven: true } proof && !ReferenceEquals(proof, _applied))
        {
            _applied = proof;
            // The proof's thresholds become the level's, if it is still the level proven.
            if (proof.Level != null && proof.Holds(level with { Stars = proof.Level.Stars }) && level.Stars != proof.Level.Stars)
                _session.History = _session.History.Apply(_session.State with { Document = proof.Level });
        }
        Show(_session.State.Document);
    }

    private void Prove()
    {
        _said = "";
        _runningOn = _session.State.Document;
        _desk.Start(_runningOn);
    }

    private void Export()
    {
        if (MyLevels.Of(Engine) is not { } levels)
        {
            _said = "There is no data folder to keep levels in.";
            return;
        }
        string saved = _session.Save();
        string message = saved;
        if (levels.EditingName is string name && levels.Levels.ReadSolution(name, out _) != null) levels.Sharing.Export(name, out message);
        _said = message;
    }

    private void Show(LevelDocument level)
    {
        bool running = _desk.Proof.IsRunning;
        ProofResult? standing = _desk.For(level);
        _prove.SetActive(!running);
        _cancel.SetActive(running);
        _export.SetActive(!running && standing != null);
        // The bar starts after the buttons shown.
        float left = !running && standing != null ? 364f : 186f, width = 1072f - left;
        _bar.AnchoredPosition = new Vec2(left, -8f);
        _bar.SizeDelta = new Vec2(width, Height - 16);
        _lineRect.SizeDelta = new Vec2(width - 28f, Height - 16);
        float share = running ? (float)_desk.Proof.Progress : standing != null ? 1f : 0f;
        _fill.SizeDelta = new Vec2(width * share, Height - 16);
        string text = running ? _desk.Proof.Line : Words(level, standing);
        if (text != _shown)
        {
            _shown = text;
            _line.Text = Fit(text, (int)(width / 12f));
        }
    }

    // Two lines at most, broken between words; the rest cut.
    private static string Fit(string text, int perLine)
    {
        var lines = new List<string>();
        foreach (string paragraph in text.Split('\n'))
        {
            string line = "";
            foreach (string word in paragraph.Split(' '))
            {
                if (line.Length > 0 && line.Length + 1 + word.Length > perLine)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = line.Length == 0 ? word : line + " " + word;
            }
            lines.Add(line);
        }
        if (lines.Count <= 2) return string.Join("\n", lines);
        string second = lines[1].Length > perLine - 3 ? lines[1][..(perLine - 3)] : lines[1];
        return lines[0] + "\n" + second.TrimEnd('.', ' ') + "...";
    }

    // What the strip says when no proof runs: the proof and its figures, why not, or how to prove.
    private string Words(LevelDocument level, ProofResult? standing)
    {
        if (_said.Length > 0) return _said;
        if (standing is { Level: { } proven, Solution: { } run })
        {
            int drags = run.Drags.Count;
            string first = $"Proven: {drags} drag{(drags == 1 ? "" : "s")}, {standing.How}. \u2605\u2605\u2605 up to {proven.Stars.Perfect}, \u2605\u2605 up to {proven.Stars.Good}";
            return standing.Figures is { } f ? $"{first}\nShot win {f.Cells()[0]}, aimed win {f.Cells()[1]}, \u2605\u2605\u2605 tolerance {f.Cells()[2]}" : first;
        }
        if (_desk.Last is { Proven: false } last && _runningOn == level) return last.Message;
        return "Not proven: Prove runs the solver, or win it in a test play";
    }
}
