/// <summary>One row of My levels: the level's name, whether it is proven, its best stars, and its buttons.</summary>
public sealed class MyLevelRow : Component
{
    [Authored] private TextLabel? _txtName = null;

    /// <summary>Shows the proof ("Proven: 2 drags", "Not proven yet"). Default none.</summary>
    [Authored] private TextLabel? _txtState = null;

    /// <summary>The three star images, first star first. Default none.</summary>
    [Authored] private UiImage[] _stars = [];

    /// <summary>Play, Edit and Export: hidden for a file that cannot be read (Export also until the level is proven). Default none.</summary>
    [Authored] private SceneObject? _playButton = null;
    [Authored] private SceneObject? _editButton = null;
    [Authored] private SceneObject? _exportButton = null;

    /// <summary>Colour of an earned star. Default gold.</summary>
    [Authored] private ColorRGBA _litStarColor = new(1f, 0.82f, 0.25f, 1f);

    /// <summary>Colour of a star not earned yet. Default a dark slot.</summary>
    [Authored] private ColorRGBA _unlitStarColor = new(0.04f, 0.07f, 0.17f, 0.8f);

    private MyLevelsPage? _page;

    /// <summary>The level this row shows.</summary>
    public string LevelName { get; private set; } = "";

    internal void Show(MyLevelsPage page, MyLevelEntry entry)
    {
        _page = page;
        LevelName = entry.Name;
        if (_txtName != null) _txtName.Text = entry.Name;
        if (_txtState != null) _txtState.Text = entry.State;
        for (int i = 0; i < _stars.Length; i++)
            if (_stars[i] != null) _stars[i].Color = i < entry.Stars ? _litStarColor : _unlitStarColor;
        bool readable = entry.Problem == null;
        _playButton?.SetActive(readable);
        _editButton?.SetActive(readable);
        _exportButton?.SetActive(readable && entry.ProvenDrags != null);
    }

    public void Play() => _page?.Play(LevelName);
    public void Edit() => _page?.Edit(LevelName);
    public void Export() => _page?.Export(LevelName);
    public void Delete() => _page?.AskDelete(LevelName);
}
