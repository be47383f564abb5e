namespace Skyfling.Desktop;

/// <summary>
/// What a drawn label looks like, as far as its picture goes: the text, its size in pixels, the box
/// it is laid out in (which changes with the window), the alignment, the fill's colour (without its
/// alpha, which tints the picture) and the outline. Two equal keys draw the same pixels.
/// </summary>
public readonly record struct LabelKey(string Text, float Size, int BoxWidth, int BoxHeight, int Alignment, uint Fill, uint Outline, float OutlineWidth);

/// <summary>
/// A label's picture kept between frames, one per owner (each label's text buffer), so an outlined
/// text is drawn once when it changes instead of nine times a frame. A picture whose key no longer
/// matches is redrawn; pictures not asked for in a while are given back.
/// </summary>
internal sealed class LabelCache<TPicture>
{
    private sealed class Entry
    {
        public LabelKey Key;
        public TPicture Picture = default!;
        public int LastFrame;
    }

    private readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new();

    public int Count => _entries.Count;

    /// <summary>The owner's picture when it still shows <paramref name="key"/>; marks it used this frame.</summary>
    public bool TryGet(object owner, in LabelKey key, int frame, out TPicture picture)
    {
        if (_entries.TryGetValue(owner, out Entry? entry))
        {
            entry.LastFrame = frame;
            picture = entry.Picture;
            return entry.Key == key;
        }
        picture = default!;
        return false;
    }

    /// <summary>Whether the owner has a picture (of any key) to be redrawn in place.</summary>
    public bool Has(object owner, out TPicture picture)
    {
        bool found = _entries.TryGetValue(owner, out Entry? entry);
        picture = found ? entry!.Picture : default!;
        return found;
    }

    public void Store(object owner, in LabelKey key, TPicture picture, int frame)
    {
        if (!_entries.TryGetValue(owner, out Entry? entry)) _entries[owner] = entry = new Entry();
        entry.Key = key;
        entry.Picture = picture;
        entry.LastFrame = frame;
    }

    /// <summary>Gives back (through <paramref name="free"/>) the pictures not used for <paramref name="unusedFrames"/> frames.</summary>
    public void Evict(int frame, int unusedFrames, Action<TPicture> free)
    {
        foreach ((object owner, Entry entry) in _entries)
            if (frame - entry.LastFrame > unusedFrames) _stale.Add(owner);
        if (_stale.Count == 0) return;
        foreach (object owner in _stale)
        {
            free(_entries[owner].Picture);
            _entries.Remove(owner);
        }
        _stale.Clear();
    }

    public void Clear(Action<TPicture> free)
    {
        foreach (Entry entry in _entries.Values) free(entry.Picture);
        _entries.Clear();
    }
}
