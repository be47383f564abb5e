using Skyfling.Platform.Core;

namespace Skyfling.Platform.Feedback;

/// <summary>
/// Advances the playing feedback lists once a frame, after the frame's moments and before the
/// camera brain, so a camera switch made by a list shows in the same frame.
/// </summary>
public sealed class FeedbackSystem : SceneSystem
{
    public override int Order => SystemOrder.Feedback;

    private readonly List<FeedbackPlayer> _playing = new();

    internal void Add(FeedbackPlayer player) { if (!_playing.Contains(player)) _playing.Add(player); }
    internal void Remove(FeedbackPlayer player) => _playing.Remove(player);

    public override void OnAnimate(float deltaTime)
    {
        GameTime time = Scene.Engine.Time;
        // A pause stops the lists' real-time clocks too: a kill's slow motion waits behind the pause menu.
        float realDelta = time.Paused ? 0f : time.UnscaledDeltaTime;
        // Walk backwards: a player that finishes leaves the list during its own update.
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            if (i >= _playing.Count) continue;
            _playing[i].Advance(realDelta, time.DeltaTime);
        }
    }

    public override void OnComponentDestroyed(Component component)
    {
        if (component is FeedbackPlayer player && _playing.Remove(player)) player.Stop();
    }
}
