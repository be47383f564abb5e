using Skyfling.Platform.Content;
using Skyfling.Tests.Game.Runs;

namespace Skyfling.Tests.Game.Level;

/// <summary>
/// A fixture level of the real game scene, played headless at the runs' frame time: the shipped
/// hero (at its start, -1.5 m on the floor) and the pieces given as level lines. The hero is
/// launched as a pad launches it: exactly the push and the state a drag of that vector gives.
/// </summary>
internal sealed class PieceLevel : IDisposable
{
    private readonly ContentCopy _content = new();

    public PieceLevel(string goal, params string[] pieces)
    {
        _content.WriteLevel(1, goal, pieces);
        Play = new LevelPlay(new ContentLibrary(_content.Root), 1);
        Play.Steps(60); // the hero settles on the floor
    }

    public LevelPlay Play { get; }
    public Scene Scene => Play.Engine.ActiveScene;
    public SceneObject Hero => Play.Manager.Player!.SceneObject;
    public PhysicsBody HeroBody => Hero.GetComponent<PhysicsBody>()!;
    public Health HeroHealth => Hero.GetComponent<Health>()!;
    public CharacterStateController HeroStates => Hero.GetComponent<CharacterStateController>()!;

    public SceneObject Find(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"no object {name}");

    public T Get<T>(string name) where T : Component => Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {name}");

    /// <summary>Launches the hero along <paramref name="push"/> (drag-vector units, as a pad's) in a normal or super flight.</summary>
    public void Launch(Vec3 push, bool super)
    {
        var movable = Hero.GetComponent<MoveRigidbodyByDrag>()!;
        if (super) movable.MoveToDirectionWithSuperSpeed(push);
        else movable.MoveToDirection(push);
        HeroStates.OnCollisionWithTreadmill(super);
    }

    public void Seconds(float seconds) => Play.Steps((int)MathF.Ceiling(seconds * 60f - 1e-3f));

    public void Dispose() => _content.Dispose();
}
