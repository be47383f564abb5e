using System.Numerics;
using Raylib_cs;
using Skyfling.Platform.Storage;

namespace Skyfling.Desktop;

/// <summary>
/// Shows the data folder's latest problem (a save that failed, a second game, a file that could not be
/// read) in a small strip under the level title for a few seconds, then fades it out. Each new
/// problem shows once; the folder itself never repeats one.
/// </summary>
internal sealed class StorageNotice(DataFolder? folder)
{
    private const double ShownSeconds = 7.0;
    private const double FadeSeconds = 1.0;

    private int _shownCount;
    private double _until = double.NegativeInfinity;
    private string _text = "";
    private string[] _lines = [];
    private int _wrappedFor = -1;

    public void Draw(Font font, int width, int height)
    {
        if (folder == null) return;
        double now = Raylib.GetTime();
        if (folder.ReportCount != _shownCount && folder.LastReport != null)
        {
            _shownCount = folder.ReportCount;
            _text = folder.LastReport;
            _until = now + ShownSeconds;
            _wrappedFor = -1;
        }
        if (now >= _until) return;

        float alpha = (float)Math.Clamp((_until - now) / FadeSeconds, 0, 1);
        float size = MathF.Round(Math.Clamp(height / 42f, 13f, 24f));
        float spacing = size * 0.02f;
        float margin = size * 0.8f;
        if (_wrappedFor != width)
        {
            Wrap(font, size, spacing, width - 4 * margin);
            _wrappedFor = width;
        }

        float lineHeight = size * 1.25f;
        float boxHeight = _lines.Length * lineHeight + margin;
        // Under the level title, where the sky is clear of the HUD and the tutorial hints.
        var box = new Rectangle(margin, MathF.Round(height * 0.12f), width - 2 * margin, boxHeight);
        Raylib.DrawRectangleRounded(box, 0.3f, 6, new Color(20, 24, 32, (int)(235 * alpha)));
        float y = box.Y + margin * 0.5f;
        foreach (string line in _lines)
        {
            float lineWidth = Raylib.MeasureTextEx(font, line, size, spacing).X;
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(box.X + (box.Width - lineWidth) / 2), MathF.Round(y)), size, spacing,
                new Color(255, 236, 200, (int)(255 * alpha)));
            y += lineHeight;
        }
    }

    // Breaks the text at spaces so every line fits; done once per text and window width.
    private void Wrap(Font font, float size, float spacing, float maxWidth)
    {
        var lines = new List<string>();
        string line = "";
        foreach (string word in _text.Split(' '))
        {
            string longer = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureTextEx(font, longer, size, spacing).X > maxWidth)
            {
                lines.Add(line);
                line = word;
            }
            else line = longer;
        }
        if (line.Length > 0) lines.Add(line);
        _lines = lines.ToArray();
    }
}
