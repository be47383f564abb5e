namespace Skyfling.Tests.Game.Drag;

/// <summary>A movable and rotatable part that writes every call it receives into a journal.</summary>
internal sealed class RecordingPart : Component, IMovable, IRotatable
{
    public readonly List<string> Calls = new();
    public readonly List<Vec3> Directions = new();
    public bool RegisterOnStart = true;

    protected override void OnStart()
    {
        if (!RegisterOnStart) return;
        CharacterDragManager.Instance!.SignAsMovable(this);
        CharacterDragManager.Instance!.SignAsRotatable(this);
    }

    public void StopMovement() => Calls.Add("stop");

    public void MoveToDirection(Vec3 direction)
    {
        Calls.Add("move");
        Directions.Add(direction);
    }

    public void MoveToDirectionWithSuperSpeed(Vec3 direction)
    {
        Calls.Add("super");
        Directions.Add(direction);
    }

    public void RotateTowardsDirection(Vec3 direction) => Calls.Add("rotate");
}

/// <summary>A scene with a drag manager (default settings) and a recording part, past the first wait of the game.</summary>
internal sealed class DragFixture
{
    public readonly TestHost Host = new();
    public readonly CharacterDragManager Manager;
    public readonly RecordingPart Part;
    public readonly List<string> Events = new();
    public readonly List<(Vec3 Delta, bool Super)> Updates = new();

    public DragFixture(Action<CharacterDragManager>? configure = null)
    {
        SceneObject managerObject = Host.Object("Drag manager");
        Manager = new CharacterDragManager();
        configure?.Invoke(Manager);
        managerObject.AddComponent(Manager);
        Part = Host.Object("Hero").AddComponent<RecordingPart>();
        Manager.OnDragStart.AddListener(_ => Events.Add("start"));
        Manager.OnDragUpdate.AddListener((d, s) => { Events.Add("update"); Updates.Add((d, s)); });
        Manager.OnDragEnd.AddListener(() => Events.Add("end"));
        // No drag can start in the first second of game time (the wait after a release at time 0).
        Host.Seconds(1.1f);
    }

    /// <summary>A whole drag from press to the frame that sees no touch any more.</summary>
    public void DragAndLetGo(Vec2 from, Vec2 to, int steps = 5)
    {
        Host.Drag(from, to, steps);
        Host.Frames();
    }
}
