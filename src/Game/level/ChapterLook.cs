/// <summary>
/// How a chapter of levels looks: the sky (the cameras' background, which also tints the distance
/// haze), the sun's colour and strength, the ambient fill, and materials put in place of others
/// (the tower's and the pieces' shared materials, by their file), and what the drawer adds: the sky's
/// gradient, the far scenery and the characters' outline.
/// </summary>
[AuthoredData(Shared = true)]
public sealed class ChapterLook
{
    public string Name = "Look";
    public ColorRGBA Sky = new(0.55f, 0.78f, 0.95f);
    public ColorRGBA SunColor = new(1f, 0.97f, 0.9f);
    public float SunIntensity = 1f;
    public ColorRGBA Ambient = new(0.42f, 0.45f, 0.52f);

    /// <summary>The background loop played in the chapter's levels. Default none: no music.</summary>
    public MusicTheme Music = MusicTheme.None;
    public MaterialSwap[] Materials = [];

    /// <summary>The sky's colour at the bottom of the picture (clear: the sky lightened towards white).</summary>
    public ColorRGBA Horizon = ColorRGBA.Clear;

    /// <summary>The far scenery behind the tower, and the colour of its nearest layer.</summary>
    public Scenery Scenery = Scenery.None;
    public ColorRGBA SceneryColor = new(0.3f, 0.4f, 0.5f);

    /// <summary>What the chapter puts on its ledges (grass, windows, icicles, lamps...), and their main colour.</summary>
    public LedgeProps LedgeProps = LedgeProps.None;
    public ColorRGBA PropColor = new(0.3f, 0.6f, 0.3f);

    /// <summary>The line around the characters (and the aim lines' edge): its colour, width in metres (0 = none), and the layers it is drawn on.</summary>
    public ColorRGBA Outline = new(0.08f, 0.09f, 0.16f);
    public float OutlineWidth = 0f;
    public LayerSet OutlineLayers = LayerSet.None;

    /// <summary>Seconds over which the level fades in from the chapter's dimmed sky when it starts (0 = cut straight in).</summary>
    public float FadeIn = 0f;

    /// <summary>Puts the sky gradient, scenery and outline of this look on a scene's drawing.</summary>
    public void ApplyTo(SceneLook look)
    {
        look.Horizon = Horizon;
        look.Scenery = Scenery;
        look.SceneryColor = SceneryColor;
        look.LedgeProps = LedgeProps;
        look.PropColor = PropColor;
        look.OutlineColor = Outline;
        look.OutlineWidth = OutlineWidth;
        look.OutlineLayers = OutlineLayers;
    }
}

/// <summary>One material of the look: every renderer drawn with <see cref="From"/> is drawn with <see cref="To"/>.</summary>
[AuthoredData]
public sealed class MaterialSwap
{
    public Material? From;
    public Material? To;
}
