using System.Text;

namespace Skyfling.Platform.UI;

/// <summary>
/// A text kept as zero-terminated UTF-8 for the drawer, re-encoded only when the text changes and
/// into a buffer that grows but is never replaced by a smaller one, so steady drawing allocates nothing.
/// </summary>
public sealed class Utf8Text
{
    private byte[] _bytes = new byte[32];
    private string _source = "";

    /// <summary>The encoded text followed by a zero byte; only the first <see cref="Length"/> bytes are the text.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>Number of bytes of the text, without the terminating zero.</summary>
    public int Length { get; private set; }

    public string Source => _source;

    /// <summary>Makes the buffer hold <paramref name="text"/>; returns false (and does nothing) when it already does.</summary>
    public bool Set(string? text)
    {
        text ??= "";
        if (ReferenceEquals(text, _source) || string.Equals(text, _source, StringComparison.Ordinal)) return false;
        int count = Encoding.UTF8.GetByteCount(text);
        if (count + 1 > _bytes.Length) _bytes = new byte[Math.Max(count + 1, _bytes.Length * 2)];
        Length = Encoding.UTF8.GetBytes(text, 0, text.Length, _bytes, 0);
        _bytes[Length] = 0;
        _source = text;
        return true;
    }
}
