using Skyfling.Platform.UI;

/// <summary>
/// The settings screen: a tab per section (<see cref="SettingsSection"/>) and the rows of the chosen
/// one (<see cref="SettingsCatalog"/>), a page at a time when a section has more rows than fit. Every
/// row acts at once and shows its new value. The controls' rows take the next key or pad button
/// pressed; Esc cancels, and a wait of a few seconds with nothing pressed gives up. The pad's
/// shoulders and Page Up / Page Down turn the tabs.
/// Tabs and rows are copies of authored templates, made the first time the screen opens.
/// </summary>
public sealed class SettingsScreen : Component
{
    /// <summary>The tab template: a Button with a "Label" text and a "Marker" shown under the chosen tab. Default none.</summary>
    [Authored] private SceneObject? _tabTemplate = null;

    /// <summary>Where the tabs go, side by side across its width. Default none.</summary>
    [Authored] private UiRect? _tabBar = null;

    /// <summary>The row template, with a <see cref="SettingRowView"/> on its root. Default none.</summary>
    [Authored] private SceneObject? _rowTemplate = null;

    /// <summary>Where the rows go, from its top down. Default none.</summary>
    [Authored] private UiRect? _rowArea = null;

    /// <summary>Rows on a page. Default 8.</summary>
    [Authored] private int _rowsPerPage = 8;

    /// <summary>Distance between two rows' tops, in reference units. Default 130.</summary>
    [Authored] private float _rowSpacing = 130f;

    /// <summary>The previous and next page buttons, shown when the section has more than one page. Default none.</summary>
    [Authored] private SceneObject? _pageControls = null;

    /// <summary>Shows "Page 1 of 2". Default none.</summary>
    [Authored] private TextLabel? _txtPage = null;

    /// <summary>A line under the rows for what a change did ("Launch: Q, swapped with Restart"). Default none.</summary>
    [Authored] private TextLabel? _txtMessage = null;

    /// <summary>Tab colour of the chosen section. Default orange.</summary>
    [Authored] private ColorRGBA _chosenTabColor = new(1f, 0.55f, 0.26f);

    /// <summary>Tab colour of the others. Default blue.</summary>
    [Authored] private ColorRGBA _tabColor = new(0.23f, 0.53f, 1f);

    /// <summary>Played on every press. Default none.</summary>
    [Authored] private AudioSource? _clickSound = null;

    /// <summary>Seconds a key or button change waits for the press. Default 6.</summary>
    [Authored] private float _captureTime = 6f;

    private static readonly SettingsSection[] Sections = Enum.GetValues<SettingsSection>();
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>();

    private readonly List<Button> _tabs = new();
    private readonly List<SettingRowView> _views = new();
    private readonly List<SettingRow> _pageRows = new();
    private SettingsSection _section;
    private int _page;
    private SettingRowView? _capturing;
    private bool _capturePad, _captureFocused;
    private int _captureStartFrame, _captureEndFrame = -1;
    private float _captureLeft;

    public SettingsSection Section => _section;
    public int Page => _page;
    public int PageCount => Pages(_section).Count;
    public IReadOnlyList<SettingRowView> Views => _views;
    public IReadOnlyList<Button> Tabs => _tabs;

    /// <summary>Whether a controls row waits for a key or a pad button (Esc and the pad then belong to it).</summary>
    public bool IsCapturing => _capturing != null;

    /// <summary>Whether a key or button change is under way or ended this frame (Esc and the pad's back stand aside).</summary>
    public bool TookTheKeys => _capturing != null || _captureEndFrame == Time.FrameCount;

    /// <summary>The row view showing <paramref name="row"/> on this page, or null.</summary>
    public SettingRowView? ViewOf(SettingRow row) => _views.FirstOrDefault(v => v.Row == row);

    /// <summary>Makes the tabs and rows (first time) and shows the chosen section's first page.</summary>
    public void Open()
    {
        Build();
        EndCapture(null);
        _page = 0;
        SetMessage("");
        Refresh();
    }

    /// <summary>A tab's press: that section's first page.</summary>
    public void ShowSection(SettingsSection section)
    {
        Click();
        EndCapture(null);
        _section = section;
        _page = 0;
        SetMessage("");
        Refresh();
    }

    public void NextPage() => TurnPage(+1);

    public void PreviousPage() => TurnPage(-1);

    private void TurnPage(int step)
    {
        Click();
        EndCapture(null);
        _page = ((_page + step) % PageCount + PageCount) % PageCount;
        Refresh();
    }

    // ---- building and showing -------------------------------------------------------------------

    private void Build()
    {
        if (_tabTemplate != null && _tabBar != null && _tabs.Count == 0)
        {
            foreach (SettingsSection section in Sections)
            {
                SceneObject copy = Instantiate(_tabTemplate, _tabBar.Transform);
                copy.Name = section + " tab";
                Button? button = copy.GetComponent<Button>();
                if (button == null)
                {
                    Log.Error($"{Name}: the tab template '{_tabTemplate.Name}' has no Button on its root.");
                    Destroy(copy);
                    break;
                }
                if (copy.Transform.Find("Label")?.SceneObject.GetComponent<TextLabel>() is { } label) label.Text = section.ToString();
                SettingsSection chosen = section;
                button.OnClick.AddListener(this, () => ShowSection(chosen));
                _tabs.Add(button);
            }
            int count = _tabs.Count;
            for (int i = 0; i < count; i++)
                _tabs[i].GetComponent<UiRect>()?.Place(new Vec2((float)i / count, 0f), new Vec2((float)(i + 1) / count, 1f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(-12f, 0f));
        }
        if (_rowTemplate == null || _rowArea == null) return;
        while (_views.Count < _rowsPerPage)
        {
            SceneObject copy = Instantiate(_rowTemplate, _rowArea.Transform);
            copy.Name = $"Setting row {_views.Count + 1}";
            SettingRowView? view = copy.GetComponent<SettingRowView>();
            if (view == null)
            {
                Log.Error($"{Name}: the row template '{_rowTemplate.Name}' has no SettingRowView on its root.");
                Destroy(copy);
                return;
            }
            copy.GetComponent<UiRect>()?.Place(new Vec2(0f, 1f), new Vec2(1f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -_views.Count * _rowSpacing), new Vec2(0f, _rowSpacing - 12f));
            view.Listen(this, Pressed);
            _views.Add(view);
        }
    }

    /// <summary>The pages of a section: its rows in chunks of a page; a header row heads every page.</summary>
    private List<List<SettingRow>> Pages(SettingsSection section)
    {
        var pages = new List<List<SettingRow>>();
        HeaderRow? header = null;
        List<SettingRow>? page = null;
        int room = Math.Max(2, _rowsPerPage);
        foreach (SettingRow row in SettingsCatalog.In(section))
        {
            if (row is HeaderRow h && page == null) { header = h; continue; }
            if (page == null || page.Count >= room)
            {
                page = new List<SettingRow>();
                if (header != null) page.Add(header);
                pages.Add(page);
            }
            page.Add(row);
        }
        if (pages.Count == 0) pages.Add(header != null ? [header] : []);
        return pages;
    }

    private void Refresh()
    {
        List<List<SettingRow>> pages = Pages(_section);
        _page = Math.Clamp(_page, 0, pages.Count - 1);
        _pageRows.Clear();
        _pageRows.AddRange(pages[_page]);
        for (int i = 0; i < _views.Count; i++)
        {
            SettingRowView view = _views[i];
            SettingRow? row = i < _pageRows.Count ? _pageRows[i] : null;
            bool capturing = view == _capturing;
            view.Show(row, Engine,
                keyText: capturing && !_capturePad ? "Press a key" : null,
                padText: capturing && _capturePad ? "Press a button" : null);
        }
        for (int i = 0; i < _tabs.Count; i++)
        {
            bool chosen = (SettingsSection)i == _section;
            if (_tabs[i].GetComponent<UiImage>() is { } image) image.Color = chosen ? _chosenTabColor : _tabColor;
            _tabs[i].FocusFirst = chosen; // the keyboard focus starts on the chosen tab
            _tabs[i].SceneObject.Transform.Find("Marker")?.SceneObject.SetActive(chosen);
        }
        _pageControls?.SetActive(pages.Count > 1);
        if (_txtPage != null) _txtPage.Text = $"Page {_page + 1} of {pages.Count}";
    }

    private void SetMessage(string text)
    {
        if (_txtMessage != null) _txtMessage.Text = text;
    }

    private void Click() => _clickSound?.Play();

    // ---- presses ---------------------------------------------------------------------------------

    private void Pressed(SettingRowView view, SettingRowView.Part part)
    {
        if (_capturing != null) return; // the press that would change a second row waits for the first
        Click();
        switch (view.Row)
        {
            case ChoiceRow choice: choice.Step(Engine); break;
            case LevelRow level: level.Step(Engine, part == SettingRowView.Part.Minus ? -1 : +1); break;
            case ButtonRow button: SetMessage(button.Press(Engine) ?? ""); break;
            case BindingRow binding:
                BeginCapture(view, binding, pad: part == SettingRowView.Part.Pad);
                return;
        }
        Refresh();
    }

    private void BeginCapture(SettingRowView view, BindingRow row, bool pad)
    {
        _capturing = view;
        _capturePad = pad;
        _captureLeft = _captureTime;
        _captureStartFrame = Time.FrameCount;
        UiFocus? focus = Scene.FindSystem<UiSystem>()?.Focus;
        _captureFocused = focus is { Visible: true };
        SetMessage(pad ? $"Press a gamepad button for {row.Label} (Esc: keep it)" : $"Press a key for {row.Label} (Esc: keep it)");
        Refresh();
    }

    private void EndCapture(string? message)
    {
        if (_capturing == null) return;
        SettingRowView view = _capturing;
        bool pad = _capturePad;
        _capturing = null;
        _captureEndFrame = Time.FrameCount;
        if (Scene.FindSystem<UiSystem>()?.Focus is { } focus)
        {
            focus.Suspended = false;
            // The focus was hidden while the keys belonged to the row: it comes back where it was.
            if (_captureFocused) focus.Focus(pad ? view.PadButton : view.KeyButton);
        }
        if (message != null) SetMessage(message);
        Refresh();
    }

    protected override void OnFrame()
    {
        if (_capturing?.Row is not BindingRow row)
        {
            // The shoulders (Page Up and Page Down) turn the tabs, so a pad reaches every page in a press or two.
            InputState keys = Input;
            int turn = keys.Gamepad.GetButtonDown(GamepadButton.RightShoulder) || keys.GetKeyDown(Key.PageDown) ? 1
                : keys.Gamepad.GetButtonDown(GamepadButton.LeftShoulder) || keys.GetKeyDown(Key.PageUp) ? -1 : 0;
            if (turn != 0 && _tabs.Count > 0)
            {
                ShowSection((SettingsSection)(((int)_section + turn + Sections.Length) % Sections.Length));
                if (Scene.FindSystem<UiSystem>()?.Focus is { Visible: true } focus) focus.Focus(_tabs[(int)_section]);
            }
            return;
        }
        // The press that began the change is not its answer.
        if (Time.FrameCount == _captureStartFrame) return;
        InputState input = Input;
        if (input.GetKeyDown(Key.Escape)) { EndCapture($"{row.Label} is kept"); return; }
        if (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began) { EndCapture($"{row.Label} is kept"); return; }
        _captureLeft -= Time.UnscaledDeltaTime;
        if (_captureLeft <= 0f) { EndCapture($"Nothing pressed: {row.Label} is kept"); return; }
        ControlBindings bindings = ControlBindings.Of(Engine);
        if (_capturePad)
        {
            foreach (GamepadButton button in AllButtons)
                if (input.Gamepad.GetButtonDown(button)) { EndCapture(bindings.BindPad(row.Action, button)); return; }
            return;
        }
        foreach (Key key in AllKeys)
        {
            if (!input.GetKeyDown(key)) continue;
            string? kept = ControlBindings.KeptKey(key);
            if (kept != null) { SetMessage($"{kept}: press another key for {row.Label}"); return; }
            EndCapture(bindings.BindKey(row.Action, key));
            return;
        }
    }

    // The keys belong to the row being changed, not to the buttons' focus (set after every frame
    // moment, since the aim hands the focus back each frame).
    protected override void OnAfterFrame()
    {
        if (_capturing != null && Scene.FindSystem<UiSystem>()?.Focus is { } focus) focus.Suspended = true;
    }
}
