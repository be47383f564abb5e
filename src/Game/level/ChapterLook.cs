/// <summary>
/// How a chapter of levels looks: the sky (the cameras' background, which also tints the distance
/// haze), the sun's colour and strength, the ambient fill, and materials put in place of others
/// (the tower's and the pieces' shared materials, by their file).
/// </summary>
[AuthoredData(Shared = true)]
public sealed class ChapterLook
{
    public string Name = "Look";
    public ColorRGBA Sky = new(0.55f, 0.78f, 0.95f);
    public ColorRGBA SunColor = new(1f, 0.97f, 0.9f);
    public float SunIntensity = 1f;
    public ColorRGBA Ambient = new(0.42f, 0.45f, 0.52f);
    public MaterialSwap[] Materials = [];
}

/// <summary>One material of the look: every renderer drawn with <see cref="From"/> is drawn with <see cref="To"/>.</summary>
[AuthoredData]
public sealed class MaterialSwap
{
    public Material? From;
    public Material? To;
}
