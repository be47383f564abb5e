/// <summary>
/// The level select's "My levels" page: one row per level the player made or imported (copies of an
/// authored row) with its proof and best stars and its Play, Edit, Export and Delete buttons, in pages;
/// Import takes the files dropped into the inbox. Delete asks first. A line at the bottom says what
/// the last action came to.
/// </summary>
public sealed class MyLevelsPage : Component
{
    /// <summary>The row template, with a <see cref="MyLevelRow"/> on its root. Default none.</summary>
    [Authored] private SceneObject? _rowTemplate = null;

    /// <summary>Where the rows go: the first at its top, each next one <c>_rowSpacing</c> lower. Default none.</summary>
    [Authored] private Transform? _list = null;

    /// <summary>Distance between rows, reference units. Default 250.</summary>
    [Authored] private float _rowSpacing = 250f;

    /// <summary>Rows per page. Default 5.</summary>
    [Authored] private int _perPage = 5;

    /// <summary>Says there are no levels yet, and how to make or import one. Default none.</summary>
    [Authored] private SceneObject? _empty = null;

    /// <summary>Shows "Page 1 of 2". Default none.</summary>
    [Authored] private TextLabel? _txtPage = null;

    /// <summary>The page buttons, hidden when there is one page. Default none.</summary>
    [Authored] private SceneObject? _pageControls = null;

    /// <summary>What the last action came to ("Imported ...", "Not imported: ..."). Default none.</summary>
    [Authored] private TextLabel? _txtMessage = null;

    /// <summary>Where shared files are dropped, shown under the list. Default none.</summary>
    [Authored] private TextLabel? _txtInbox = null;

    /// <summary>The panel that asks before a delete. Default none.</summary>
    [Authored] private SceneObject? _confirm = null;

    /// <summary>The question of the delete panel. Default none.</summary>
    [Authored] private TextLabel? _txtConfirm = null;

    /// <summary>Played on every button of the page. Default none.</summary>
    [Authored] private AudioSource? _buttonSound = null;

    private readonly List<MyLevelRow> _rows = new();
    private List<MyLevelEntry> _entries = new();
    private int _page;
    private string? _pendingDelete;

    public IReadOnlyList<MyLevelRow> Rows => _rows;
    public int PageCount => Math.Max(1, (_entries.Count + _perPage - 1) / _perPage);
    public bool IsAsking => _pendingDelete != null;
    public string Message => _txtMessage?.Text ?? "";

    /// <summary>The levels listed, in order.</summary>
    internal IReadOnlyList<MyLevelEntry> Entries => _entries;

    private MyLevels? Levels => MyLevels.Of(Engine);

    /// <summary>Lists the levels afresh (the shell calls it when the page opens).</summary>
    public void Open()
    {
        _pendingDelete = null;
        _confirm?.SetActive(false);
        if (_txtInbox != null) _txtInbox.Text = Levels is { } levels ? "Shared files go in " + levels.Levels.InboxPath : "No data folder: levels cannot be kept.";
        Say("");
        Refresh();
    }

    public void NextPage()
    {
        Click();
        _page = (_page + 1) % PageCount;
        Refresh();
    }

    public void PreviousPage()
    {
        Click();
        _page = (_page + PageCount - 1) % PageCount;
        Refresh();
    }

    /// <summary>Imports every file dropped into the inbox and says what came of each.</summary>
    public void Import()
    {
        Click();
        if (Levels is not { } levels) return;
        List<ImportResult> results = levels.Sharing.ImportInbox();
        foreach (ImportResult r in results)
            if (r.Accepted) Log.Info(r.Line);
            else Log.Warning(r.Line);
        Say(results.Count == 0 ? "Nothing in the inbox to import." : string.Join("\n", results.Select(r => r.Line)));
        Refresh();
    }

    public void Play(string name)
    {
        Click();
        if (Levels is { } levels && !levels.Play(Engine, name, out string? error)) Say(error ?? "");
    }

    public void Edit(string name)
    {
        Click();
        if (Levels is { } levels && !levels.Edit(Engine, name, out string? error)) Say(error ?? "");
    }

    public void Export(string name)
    {
        Click();
        if (Levels is not { } levels) return;
        string? path = levels.Sharing.Export(name, out string message);
        if (path != null) Log.Info(message);
        Say(message);
    }

    /// <summary>A row's Delete: asks first.</summary>
    public void AskDelete(string name)
    {
        Click();
        _pendingDelete = name;
        if (_txtConfirm != null) _txtConfirm.Text = $"Delete \"{name}\"?\nIts file, solution and stars go.";
        _confirm?.SetActive(true);
    }

    public void ConfirmDelete()
    {
        Click();
        string? name = _pendingDelete;
        CancelDelete();
        if (name == null || Levels is not { } levels) return;
        Say(levels.Delete(Engine.Progress, name) ? $"Deleted \"{name}\"." : $"\"{name}\" could not be deleted.");
        Refresh();
    }

    public void CancelDelete()
    {
        _pendingDelete = null;
        _confirm?.SetActive(false);
    }

    private void Refresh()
    {
        _entries = Levels?.Entries(Engine.Progress) ?? new List<MyLevelEntry>();
        _page = Math.Clamp(_page, 0, PageCount - 1);
        Build();
        int first = _page * _perPage;
        for (int i = 0; i < _rows.Count; i++)
        {
            bool shown = first + i < _entries.Count;
            _rows[i].SceneObject.SetActive(shown);
            if (shown) _rows[i].Show(this, _entries[first + i]);
        }
        _empty?.SetActive(_entries.Count == 0);
        _pageControls?.SetActive(PageCount > 1);
        if (_txtPage != null) _txtPage.Text = $"Page {_page + 1} of {PageCount}";
    }

    private void Build()
    {
        if (_rowTemplate == null || _rows.Count > 0) return;
        Transform parent = _list ?? Transform;
        for (int i = 0; i < _perPage; i++)
        {
            SceneObject copy = Instantiate(_rowTemplate, parent);
            copy.Name = $"Row {i + 1}";
            if (copy.GetComponent<UiRect>() is { } rect) rect.AnchoredPosition = new Vec2(rect.AnchoredPosition.X, rect.AnchoredPosition.Y - i * _rowSpacing);
            if (copy.GetComponent<MyLevelRow>() is not { } row)
            {
                Log.Error($"{Name}: the row template '{_rowTemplate.Name}' has no MyLevelRow on its root.");
                Destroy(copy);
                return;
            }
            _rows.Add(row);
        }
    }

    private void Say(string message)
    {
        if (_txtMessage != null) _txtMessage.Text = message;
    }

    private void Click() => _buttonSound?.Play();
}
