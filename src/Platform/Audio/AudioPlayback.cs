using Skyfling.Platform.Core;

namespace Skyfling.Platform.Audio;

/// <summary>A sound to start: which clip, how loud, at what pitch.</summary>
public readonly record struct PlayRequest(SoundClip Clip, float Volume, float Pitch);

/// <summary>
/// The scene's queue of sounds to start. Audio sources add to it; the host's audio device takes
/// them after each frame. Without a device the queue keeps only the newest
/// <see cref="Capacity"/> requests, so a headless run never grows it.
/// </summary>
public sealed class AudioPlayback : SceneSystem
{
    public override int Order => SystemOrder.Audio;

    public const int Capacity = 64;

    private readonly PlayRequest[] _pending = new PlayRequest[Capacity];
    private int _count;

    public int PendingCount => _count;

    /// <summary>The requests waiting, oldest first.</summary>
    public ReadOnlySpan<PlayRequest> Pending => _pending.AsSpan(0, _count);

    /// <summary>Total requests made in this scene.</summary>
    public int TotalRequests { get; private set; }

    internal void Enqueue(in PlayRequest request)
    {
        TotalRequests++;
        if (_count == Capacity)
        {
            Array.Copy(_pending, 1, _pending, 0, Capacity - 1);
            _count--;
        }
        _pending[_count++] = request;
    }

    /// <summary>Forgets the waiting requests (the device calls this once it has started them).</summary>
    public void Clear()
    {
        Array.Clear(_pending, 0, _count);
        _count = 0;
    }
}
