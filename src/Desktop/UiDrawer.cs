using System.Numerics;
using Raylib_cs;
using Skyfling.Platform.Mathematics;
using Skyfling.Platform.UI;
using RColor = Raylib_cs.Color;

namespace Skyfling.Desktop;

/// <summary>
/// Draws the scene's canvases and then its immediate-mode labels, in 2D over the 3D scene. Our UI
/// positions have the origin at the bottom left; raylib's screen has it at the top left, so every
/// rectangle is flipped here. Texts are drawn from the labels' cached UTF-8 buffers (raylib's string
/// overloads copy the text on every call).
///
/// Use: <see cref="LoadFont"/> after the window opens, <see cref="Draw"/> once per drawn frame after
/// the 3D scene (it runs the scene's immediate-mode pass itself), <see cref="Dispose"/> before the
/// window closes.
/// </summary>
internal sealed unsafe class UiDrawer : IDisposable
{
    /// <summary>Texts up to this many pixels high use the small atlas, larger ones the large.</summary>
    private const float SmallFontLimit = 36f;
    private const int SmallAtlasSize = 32;
    private const int LargeAtlasSize = 96;

    /// <summary>Distance between the tops of two lines, in line heights.</summary>
    private const float LineAdvance = 1.2f;

    /// <summary>Extra space between letters, in line heights.</summary>
    private const float LetterSpacing = 0.02f;

    // Looked for in this order: a font shipped with the content, then common system fonts.
    private static readonly string[] SystemFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "C:/Windows/Fonts/segoeuib.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    ];

    private Font _small, _large;
    private bool _ownsFonts;

    /// <summary>The large atlas of the UI font (for other drawers that want the same letters, such as the 3D labels).</summary>
    public Font Font => _large;

    /// <summary>Where the font came from, for the log.</summary>
    public string FontSource { get; private set; } = "none";

    /// <summary>
    /// Loads the UI font: the first TTF or OTF in <c>content/fonts</c> (when <paramref name="contentRoot"/>
    /// is given), else a system font, else raylib's built-in font. Call after the window is open.
    /// </summary>
    public void LoadFont(string? contentRoot)
    {
        Dispose();
        int[] codepoints = Codepoints();
        foreach (string path in Candidates(contentRoot))
        {
            if (!File.Exists(path)) continue;
            // Raylib gets the font from memory, and only once it passed the check: its loader trusts the file and crashes on a damaged one.
            byte[]? data = ReadFont(path, contentRoot);
            if (data == null) continue;
            Font small = LoadAtlas(data, SmallAtlasSize, codepoints);
            Font large = LoadAtlas(data, LargeAtlasSize, codepoints);
            if (!Raylib.IsFontValid(small) || !Raylib.IsFontValid(large) || small.Texture.Id == 0 || large.Texture.Id == 0)
            {
                if (small.Glyphs != null) Raylib.UnloadFont(small);
                if (large.Glyphs != null) Raylib.UnloadFont(large);
                Log.Warning($"Could not load the font {path}; trying the next one.");
                continue;
            }
            _small = small;
            _large = large;
            _ownsFonts = true;
            FontSource = path;
            Log.Info($"UI font: {path}");
            return;
        }
        _small = _large = Raylib.GetFontDefault();
        FontSource = "built-in";
        Log.Warning("No TTF font found (looked in content/fonts and the usual system folders); using raylib's built-in font.");
    }

    private static readonly Action<CachedLabel> FreePicture = picture => Raylib.UnloadRenderTexture(picture.Texture);

    public void Dispose()
    {
        _labels.Clear(FreePicture);
        if (_ownsFonts)
        {
            Raylib.UnloadFont(_small);
            Raylib.UnloadFont(_large);
        }
        _ownsFonts = false;
        _small = _large = default;
    }

    private const float ReferenceGuiHeight = 960f;

    /// <summary>The shader the panels, buttons and icons are drawn with (set by the host; null draws them with raylib's).</summary>
    public FlatShapes? Shapes { get; set; }

    private UiImage? _folded;

    /// <summary>
    /// The dimming the UI lays over the whole scene, if it has one (see <see cref="SceneVeil"/>), for
    /// the scene to be drawn through; the next <see cref="Draw"/> leaves that rectangle out. Call
    /// before the scene is drawn, each frame.
    /// </summary>
    public SceneVeil FindVeil(Scene scene, int width, int height)
    {
        _folded = null;
        UiSystem? ui = scene.FindSystem<UiSystem>();
        return ui == null ? SceneVeil.None : SceneVeil.Find(ui.Graphics, width, height, out _folded);
    }

    private void UseShapes(bool on) => Shapes?.Use(on);

    /// <summary>Draws the UI of <paramref name="scene"/> as the frame laid it out, on a screen <paramref name="height"/> pixels high.</summary>
    public void Draw(Scene scene, int height)
    {
        if (_small.Texture.Id == 0) LoadFont(null);
        _frame++;
        if (_frame % 60 == 0) _labels.Evict(_frame, 120, FreePicture);

        UiSystem? ui = scene.FindSystem<UiSystem>();
        _textScale = UiSettings.Of(scene.Engine).TextScale;
        if (ui != null)
        {
            var graphics = ui.Graphics;
            for (int i = 0; i < graphics.Count; i++)
            {
                switch (graphics[i])
                {
                    case UiImage image when ReferenceEquals(image, _folded): break; // drawn into the scene
                    case UiImage image:
                        UseShapes(true);
                        DrawImage(image, height);
                        break;
                    case TextLabel label:
                        UseShapes(false);
                        DrawLabel(label, height);
                        break;
                }
            }
            UseShapes(true);
            DrawFocusRing(ui.Focus, height);
            UseShapes(false);
        }
        _folded = null;

        ImmediateGui? gui = scene.FindSystem<ImmediateGui>();
        if (gui == null) return;
        // Immediate-mode rectangles are pixels of the default 960-pixel-high window; a taller window
        // scales them up so they stay legible, a smaller one keeps them at their own size.
        float scale = MathF.Max(1f, height / ReferenceGuiHeight);
        for (int i = 0; i < gui.Count; i++)
        {
            GuiLabel label = gui[i];
            Utf8Text text = gui.Utf8Of(i);
            GuiStyle style = label.Style;
            GuiRect r = label.Rect;
            if (text.Length == 0) continue;
            // A dark plate behind each label, so it reads over a bright sky or a title alike.
            Raylib.DrawRectangleRounded(new Rectangle(r.X * scale - 6f * scale, r.Y * scale - 2f * scale, r.Width * scale + 12f * scale, r.Height * scale + 4f * scale),
                0.4f, 6, new RColor(20, 28, 44, 190));
            DrawText(text, new Rectangle(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale),
                style.FontSize * scale, style.Color, style.Alignment, style.OutlineColor, MathF.Max(style.OutlineWidth * scale, style.OutlineWidth));
        }
    }

    // ---- images --------------------------------------------------------------------------------

    private static void DrawImage(UiImage image, int screenHeight)
    {
        ColorRGBA colour = image.DrawColor;
        if (colour.A <= 0.002f) return;
        RColor c = RaylibConvert.ToRaylib(colour);
        UiRect rect = image.Rect;
        switch (image.Shape)
        {
            case ImageShape.Rectangle:
                DrawRect(image.FilledRect, screenHeight, 0f, c);
                break;
            case ImageShape.RoundedRectangle:
                DrawRect(image.FilledRect, screenHeight, image.CornerRadius * rect.Scale, c);
                break;
            case ImageShape.Circle:
            {
                ScreenRect r = rect.ScreenRect;
                Raylib.DrawCircleSector(ToScreen(r.Center, screenHeight), MathF.Min(r.Width, r.Height) * 0.5f, 0f, 360f, 48, c);
                break;
            }
            default:
                Icons.Draw(image.Shape, rect.ScreenRect, image.IconAngle, screenHeight, c);
                break;
        }
    }

    // A white ring with a dark edge, so it reads on the bright skies and on the dark panels alike.
    private static void DrawFocusRing(UiFocus focus, int screenHeight)
    {
        if (!focus.Visible || focus.Focused?.TargetGraphic is not { } graphic) return;
        ScreenRect r = graphic.Rect.ScreenRect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        float width = MathF.Max(3f, screenHeight / 240f);
        for (int ring = 0; ring < 2; ring++)
        {
            float grow = width * (ring == 0 ? 2.2f : 1.2f);
            var rec = new Rectangle(r.X - grow, screenHeight - r.Y - r.Height - grow, r.Width + 2f * grow, r.Height + 2f * grow);
            float roundness = MathF.Min(1f, 2f * (width * 3f) / MathF.Min(rec.Width, rec.Height));
            Raylib.DrawRectangleRoundedLinesEx(rec, roundness, 8, width, ring == 0 ? new RColor(20, 28, 44, 220) : new RColor(255, 255, 255, 255));
        }
    }

    private static void DrawRect(ScreenRect r, int screenHeight, float cornerRadius, RColor c)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        var rec = new Rectangle(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height);
        float shorter = MathF.Min(r.Width, r.Height);
        if (cornerRadius <= 0.5f || shorter <= 1f) Raylib.DrawRectangleRec(rec, c);
        else Raylib.DrawRectangleRounded(rec, MathF.Min(1f, 2f * cornerRadius / shorter), 8, c);
    }

    // ---- texts ---------------------------------------------------------------------------------

    private void DrawLabel(TextLabel label, int screenHeight)
    {
        ColorRGBA colour = label.DrawColor;
        if (colour.A <= 0.002f) return;
        ScreenRect r = label.Rect.ScreenRect;
        float scale = label.Rect.Scale;
        ColorRGBA outline = label.OutlineColor;
        outline.A *= label.Rect.GroupAlpha;
        var box = new Rectangle(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height);
        float size = label.FontSize * scale;
        Utf8Text text = label.Utf8;
        if (_textScale > 1f) size = Grown(text, box, size, _textScale);
        DrawText(text, box, size, colour, label.Alignment, outline, label.OutlineWidth * scale * (size / MathF.Max(1f, label.FontSize * scale)));
    }

    private float _textScale = 1f;

    /// <summary>
    /// The size of a text drawn <paramref name="factor"/> times larger, but no larger than lets its
    /// widest line and its lines together fit the box, and never smaller than <paramref name="size"/>:
    /// the player's larger text never spills out of a button or a panel.
    /// </summary>
    private unsafe float Grown(Utf8Text text, Rectangle box, float size, float factor)
    {
        float wanted = size * factor;
        if (text.Length == 0) return size;
        Font font = wanted <= SmallFontLimit ? _small : _large;
        float spacing = wanted * LetterSpacing, widest = 0f;
        byte[] bytes = text.Bytes;
        int lines = 1;
        fixed (byte* start = bytes)
        {
            int lineStart = 0;
            for (int i = 0; i <= text.Length; i++)
            {
                if (i < text.Length && bytes[i] != (byte)'\n') continue;
                if (i < text.Length) lines++;
                byte saved = bytes[i];
                bytes[i] = 0;
                widest = MathF.Max(widest, Raylib.MeasureTextEx(font, (sbyte*)(start + lineStart), wanted, spacing).X);
                bytes[i] = saved;
                lineStart = i + 1;
            }
        }
        float height = wanted + wanted * LineAdvance * (lines - 1);
        // A line of text is drawn a little shorter than its size, so it may fill a box as high as it is.
        float fit = MathF.Min(widest > 0f ? box.Width * 0.9f / widest : float.MaxValue, box.Height * 1.1f / height);
        return MathF.Max(size, wanted * MathF.Min(1f, fit));
    }

    /// <summary>
    /// Draws a text in a rectangle of raylib's screen (origin top left). An outlined text is drawn
    /// from its cached picture (made when its text, size, box or colours change); a plain one is a
    /// single pass already and is drawn straight.
    /// </summary>
    private void DrawText(Utf8Text text, Rectangle box, float size, ColorRGBA colour, TextAlignment alignment, ColorRGBA outline, float outlineWidth)
    {
        if (text.Length == 0 || size < 1f || colour.A <= 0.002f) return;
        if (!(outlineWidth > 0f && outline.A > 0.002f))
        {
            LayOut(text, box, size, colour, alignment, outline, 0f, Vector2.Zero, draw: true, out _);
            return;
        }
        var key = new LabelKey(text.Source, size, (int)MathF.Round(box.Width), (int)MathF.Round(box.Height), (int)alignment,
            Pack(colour with { A = 1f }), Pack(outline), outlineWidth);
        if (!_labels.TryGet(text, key, _frame, out CachedLabel picture)) picture = Render(text, key, box, size, colour, alignment, outline, outlineWidth);
        if (picture.Texture.Id == 0) return;
        byte a = (byte)Math.Clamp((int)MathF.Round(colour.A * 255f), 0, 255);
        var at = new Vector2(MathF.Round(box.X) + picture.Offset.X, MathF.Round(box.Y) + picture.Offset.Y);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply); // the picture holds premultiplied colour
        Raylib.DrawTextureRec(picture.Texture.Texture, new Rectangle(0, 0, picture.Texture.Texture.Width, -picture.Texture.Texture.Height), at, new RColor(a, a, a, a));
        Raylib.EndBlendMode();
    }

    /// <summary>A label's picture and where its top left sits from its box's top left.</summary>
    private readonly record struct CachedLabel(RenderTexture2D Texture, Vector2 Offset);

    private readonly LabelCache<CachedLabel> _labels = new();
    private int _frame;

    private static uint Pack(ColorRGBA c)
    {
        Raylib_cs.Color r = RaylibConvert.ToRaylib(c);
        return (uint)(r.R << 24 | r.G << 16 | r.B << 8 | r.A);
    }

    /// <summary>Draws the outlined text once into a picture just large enough for it (reusing the old picture when it fits).</summary>
    private CachedLabel Render(Utf8Text text, in LabelKey key, Rectangle box, float size, ColorRGBA colour, TextAlignment alignment, ColorRGBA outline, float outlineWidth)
    {
        var local = new Rectangle(0, 0, box.Width, box.Height);
        LayOut(text, local, size, colour, alignment, outline, outlineWidth, Vector2.Zero, draw: false, out Rectangle bounds);
        int margin = (int)MathF.Ceiling(MathF.Max(1f, outlineWidth)) + 2;
        int width = Math.Max(1, (int)MathF.Ceiling(bounds.Width) + 2 * margin), height = Math.Max(1, (int)MathF.Ceiling(bounds.Height) + 2 * margin);
        RenderTexture2D texture = default;
        if (_labels.Has(text, out CachedLabel old))
        {
            if (old.Texture.Texture.Width == width && old.Texture.Texture.Height == height) texture = old.Texture;
            else Raylib.UnloadRenderTexture(old.Texture);
        }
        if (texture.Id == 0) texture = Raylib.LoadRenderTexture(width, height);
        var offset = new Vector2(MathF.Floor(bounds.X) - margin, MathF.Floor(bounds.Y) - margin);

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(texture);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Colour blended as usual, alpha added up: the picture ends up premultiplied.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        LayOut(text, local, size, colour with { A = 1f }, alignment, outline, outlineWidth, -offset, draw: true, out _);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        var picture = new CachedLabel(texture, offset);
        _labels.Store(text, key, picture, _frame);
        return picture;
    }

    /// <summary>Lays a text out in a box line by line, each line aligned on its own; draws it (shifted) or only finds its bounds.</summary>
    private void LayOut(Utf8Text text, Rectangle box, float size, ColorRGBA colour, TextAlignment alignment, ColorRGBA outline, float outlineWidth,
        Vector2 shift, bool draw, out Rectangle bounds)
    {
        Font font = size <= SmallFontLimit ? _small : _large;
        float spacing = size * LetterSpacing;
        byte[] bytes = text.Bytes;
        int lines = 1;
        for (int i = 0; i < text.Length; i++) if (bytes[i] == (byte)'\n') lines++;

        float advance = size * LineAdvance;
        float blockHeight = size + advance * (lines - 1);
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float y = row switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - blockHeight) * 0.5f,
            _ => box.Y + box.Height - blockHeight,
        };
        RColor main = RaylibConvert.ToRaylib(colour);
        RColor edge = RaylibConvert.ToRaylib(outline);
        bool drawOutline = outlineWidth > 0f && outline.A > 0.002f;
        float o = MathF.Max(1f, outlineWidth);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;

        fixed (byte* start = bytes)
        {
            int lineStart = 0;
            for (int i = 0; i <= text.Length; i++)
            {
                if (i < text.Length && bytes[i] != (byte)'\n') continue;
                // Cut the line with a zero for raylib, and put the newline back after.
                byte saved = bytes[i];
                bytes[i] = 0;
                sbyte* line = (sbyte*)(start + lineStart);
                float width = Raylib.MeasureTextEx(font, line, size, spacing).X;
                float x = column switch
                {
                    0 => box.X,
                    1 => box.X + (box.Width - width) * 0.5f,
                    _ => box.X + box.Width - width,
                };
                var at = new Vector2(MathF.Round(x), MathF.Round(y)) + shift;
                minX = MathF.Min(minX, at.X);
                minY = MathF.Min(minY, at.Y);
                maxX = MathF.Max(maxX, at.X + width);
                maxY = MathF.Max(maxY, at.Y + size);
                if (draw)
                {
                    if (drawOutline)
                    {
                        for (int k = 0; k < 8; k++)
                        {
                            float angle = k * MathF.PI / 4f;
                            Raylib.DrawTextEx(font, line, at + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * o, size, spacing, edge);
                        }
                    }
                    Raylib.DrawTextEx(font, line, at, size, spacing, main);
                }
                bytes[i] = saved;
                lineStart = i + 1;
                y += advance;
            }
        }
        bounds = new Rectangle(minX, minY, maxX - minX, maxY - minY);
    }

    // ---- font set-up ---------------------------------------------------------------------------

    /// <summary>The font's bytes when they are safe to hand to raylib; otherwise one line saying why, and null.</summary>
    internal static byte[]? ReadFont(string path, string? contentRoot)
    {
        string? inside = contentRoot != null && BoundedFile.IsUnder(Path.GetFullPath(path), Path.GetFullPath(contentRoot)) ? contentRoot : null;
        byte[] data;
        try
        {
            data = BoundedFile.ReadAllBytes(path, BoundedFile.FontLimit, inside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The font {path} cannot be read ({e.Message}); trying the next one.");
            return null;
        }
        string? problem = FontCheck.Problem(data);
        if (problem == null) return data;
        Log.Warning($"The font {path} is damaged or not usable: {problem}; trying the next one.");
        return null;
    }

    private static IEnumerable<string> Candidates(string? contentRoot)
    {
        if (contentRoot != null)
        {
            string folder = Path.Combine(contentRoot, "fonts");
            if (Directory.Exists(folder))
            {
                foreach (string file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
                    if (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                        yield return file;
            }
        }
        foreach (string path in SystemFonts) yield return path;
    }

    /// <summary>Printable ASCII, Latin-1 letters, and a few signs the game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665, 0x2714, 0x2718, 0x00D7]);
        return list.ToArray();
    }

    // Letters are packed with this many pixels between them, as raylib's own loader does.
    private const int GlyphPadding = 4;

    /// <summary>
    /// One atlas of the font at <paramref name="size"/> pixels, with mipmaps and trilinear filtering
    /// so it stays smooth when drawn smaller or larger. The mipmaps are made on the CPU before the
    /// upload: asking GL to make them costs a software renderer a shader compile (over 100 ms on one
    /// core) at start-up.
    /// </summary>
    private static Font LoadAtlas(byte[] data, int size, int[] codepoints)
    {
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding };
        fixed (byte* file = data)
        fixed (int* wanted = codepoints)
            font.Glyphs = Raylib.LoadFontData(file, data.Length, size, wanted, codepoints.Length, FontType.Default);
        if (font.Glyphs == null) return default;
        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        font.Recs = recs;
        Raylib.ImageMipmaps(&atlas);
        font.Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static Vector2 ToScreen(Vec2 pixel, int screenHeight) => new(pixel.X, screenHeight - pixel.Y);
}
