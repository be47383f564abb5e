using System.Numerics;
using System.Text;
using Raylib_cs;
using Skyfling.Platform.Storage;

namespace Skyfling.Desktop;

/// <summary>
/// Shows the data folder's latest problem (a save that failed, a second game, a file that could not be
/// read) in a strip along the top edge of the window for a few seconds, then fades it out: over the
/// top row's small buttons for a moment, clear of the panels in the middle and the hints and notes
/// at the bottom. Each new problem shows once; the folder itself never repeats one. The lines are cut and encoded once per problem and window width, so drawing them
/// copies nothing.
/// </summary>
internal sealed unsafe class StorageNotice(DataFolder? folder)
{
    private const double ShownSeconds = 7.0;
    private const double FadeSeconds = 1.0;

    private int _shownCount;
    private double _until = double.NegativeInfinity;
    private string _text = "";
    private byte[][] _lines = [];
    private int _wrappedFor = -1;

    private string? _toast;

    /// <summary>Shows <paramref name="text"/> (a screenshot saved, say) in the same strip, from the next drawing.</summary>
    public void Show(string text) => _toast = text;

    private float _wrappedSize, _fitSize;

    /// <summary>Draws the strip while it shows, its text <paramref name="textScale"/> times the usual size (the player's text size).</summary>
    public void Draw(Font font, int width, int height, float textScale = 1f)
    {
        double now = Raylib.GetTime();
        if (_toast != null)
        {
            _text = _toast;
            _toast = null;
            _until = now + ShownSeconds;
            _wrappedFor = -1;
        }
        if (folder != null && folder.ReportCount != _shownCount)
        {
            // Everything new since the last showing, together (at start, say, two files that could not be read).
            _text = string.Join("\n", folder.Reports.Skip(_shownCount));
            _shownCount = folder.ReportCount;
            _until = now + ShownSeconds;
            _wrappedFor = -1;
        }
        if (now >= _until) return;

        float alpha = (float)Math.Clamp((_until - now) / FadeSeconds, 0, 1);
        float wanted = MathF.Round(Math.Clamp(height / 42f, 13f, 24f) * textScale);
        if (_wrappedFor != width || _wrappedSize != wanted)
        {
            _fitSize = wanted;
            // A piece that cannot be broken (a file's name) wider than the strip makes the whole text smaller, down to the usual size.
            for (int pass = 0; pass < 3; pass++)
            {
                float widest = Wrap(font, _fitSize, _fitSize * 0.02f, width - 4 * _fitSize * 0.8f);
                float room = width - 4 * _fitSize * 0.8f;
                if (widest <= room || _fitSize <= wanted / MathF.Max(1f, textScale)) break;
                _fitSize = MathF.Max(wanted / MathF.Max(1f, textScale), MathF.Floor(_fitSize * room / widest));
            }
            _wrappedFor = width;
            _wrappedSize = wanted;
        }
        float size = _fitSize;
        float spacing = size * 0.02f;
        float margin = size * 0.8f;

        float lineHeight = size * 1.25f;
        float boxHeight = _lines.Length * lineHeight + margin;
        var box = new Rectangle(margin, margin * 0.6f, width - 2 * margin, boxHeight);
        Raylib.DrawRectangleRounded(box, 0.3f, 6, new Color(20, 24, 32, (int)(235 * alpha)));
        var ink = new Color(255, 236, 200, (int)(255 * alpha));
        float y = box.Y + margin * 0.5f;
        foreach (byte[] line in _lines)
        {
            fixed (byte* text = line)
            {
                float lineWidth = Raylib.MeasureTextEx(font, (sbyte*)text, size, spacing).X;
                var at = new Vector2(MathF.Round(box.X + (box.Width - lineWidth) / 2), MathF.Round(y));
                Raylib.DrawTextEx(font, (sbyte*)text, at, size, spacing, ink);
            }
            y += lineHeight;
        }
    }

    // Breaks each report at spaces (and a long path after its folders) so every line fits, and keeps
    // each line as zero-ended UTF-8 for raylib. Returns the widest line's width.
    private float Wrap(Font font, float size, float spacing, float maxWidth)
    {
        var lines = new List<byte[]>();
        foreach (string report in _text.Split('\n'))
        {
            string line = "";
            foreach ((string word, bool glued) in Words(report, font, size, spacing, maxWidth))
            {
                string longer = line.Length == 0 ? word : line + (glued ? "" : " ") + word;
                if (line.Length > 0 && Raylib.MeasureTextEx(font, longer, size, spacing).X > maxWidth)
                {
                    lines.Add(Encoding.UTF8.GetBytes(line + "\0"));
                    line = word;
                }
                else line = longer;
            }
            if (line.Length > 0) lines.Add(Encoding.UTF8.GetBytes(line + "\0"));
        }
        _lines = lines.ToArray();
        float widest = 0f;
        foreach (byte[] line in _lines)
            fixed (byte* text = line) widest = MathF.Max(widest, Raylib.MeasureTextEx(font, (sbyte*)text, size, spacing).X);
        return widest;
    }

    // The report's words; a word too wide for a line (a file's path) is cut after its folder
    // separators, its pieces glued back together on a line.
    private static IEnumerable<(string Word, bool Glued)> Words(string report, Font font, float size, float spacing, float maxWidth)
    {
        foreach (string word in report.Split(' '))
        {
            if (Raylib.MeasureTextEx(font, word, size, spacing).X <= maxWidth)
            {
                yield return (word, false);
                continue;
            }
            int start = 0;
            for (int i = 0; i < word.Length; i++)
            {
                if (word[i] is not ('/' or '\\') || i + 1 >= word.Length) continue;
                yield return (word[start..(i + 1)], start > 0);
                start = i + 1;
            }
            yield return (word[start..], start > 0);
        }
    }
}
