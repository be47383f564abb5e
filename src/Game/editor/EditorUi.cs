/// <summary>
/// Small builders for the editor's screen, made in code: the palette follows the content's pieces,
/// so it cannot be authored ahead. Positions are reference units (1080x1920) from the top left of
/// the parent, y downwards, as the layout is read.
/// </summary>
internal static class EditorUi
{
    public static readonly ColorRGBA Panel = new(0.04f, 0.07f, 0.15f, 0.82f);
    public static readonly ColorRGBA ButtonColor = new(0.23f, 0.53f, 1f);
    public static readonly ColorRGBA Chosen = new(1f, 0.72f, 0.01f);
    public static readonly ColorRGBA Quiet = new(0.36f, 0.4f, 0.49f);
    public static readonly ColorRGBA Go = new(0.02f, 0.75f, 0.45f);

    public static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return obj;
    }

    /// <summary>A rectangle at (<paramref name="x"/>, <paramref name="y"/>) from the parent's top left, <paramref name="w"/> by <paramref name="h"/>.</summary>
    public static UiRect TopLeft(SceneObject obj, float x, float y, float w, float h)
    {
        UiRect rect = obj.AddComponent<UiRect>();
        rect.Place(new Vec2(0, 1), new Vec2(0, 1), new Vec2(0, 1), new Vec2(x, -y), new Vec2(w, h));
        return rect;
    }

    public static UiRect Fill(SceneObject obj)
    {
        UiRect rect = obj.AddComponent<UiRect>();
        rect.Place(Vec2.Zero, Vec2.One, new Vec2(0.5f, 0.5f), Vec2.Zero, Vec2.Zero);
        return rect;
    }

    public static UiImage Image(SceneObject obj, ColorRGBA color, ImageShape shape = ImageShape.Rectangle, bool blocks = true)
    {
        UiImage image = obj.AddComponent<UiImage>();
        image.Color = color;
        image.Shape = shape;
        if (shape == ImageShape.RoundedRectangle) image.CornerRadius = 18f;
        image.PointerTarget = blocks;
        return image;
    }

    public static TextLabel Text(SceneObject parent, string text, float size, TextAlignment alignment = TextAlignment.Center)
    {
        SceneObject obj = Child(parent, "Label");
        Fill(obj);
        TextLabel label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.OutlineWidth = 2f;
        label.OutlineColor = new ColorRGBA(0f, 0f, 0f, 0.7f);
        return label;
    }

    /// <summary>A rounded button with a label, calling <paramref name="onClick"/>.</summary>
    public static (Button Button, UiImage Image, TextLabel Label) Button(SceneObject parent, string name, string text, float x, float y, float w, float h, ColorRGBA color, Action onClick, float fontSize = 30f)
    {
        SceneObject obj = Child(parent, name);
        TopLeft(obj, x, y, w, h);
        UiImage image = Image(obj, color, ImageShape.RoundedRectangle);
        Button button = obj.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return (button, image, Text(obj, text, fontSize));
    }
}
