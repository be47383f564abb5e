using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Level;

/// <summary>
/// Plays one shipped level of the game scene headless in a 540×960 window: each drag is a finger
/// offset in pixels (x right, y up) from the middle of the screen, released after six frames of
/// pulling (the hero flies the other way); between drags it waits until the hero is at rest, time
/// runs at full speed and the pause between drags is over.
/// </summary>
internal sealed class LevelRun
{
    public static readonly Vec2 ScreenSize = new(540, 960);
    public static readonly Vec2 Start = new(270, 480);

    public readonly TestHost Host = new();
    public readonly List<string> Outcomes = new();

    public LevelRun(int levelIndex)
    {
        Host.Input.ScreenSize = ScreenSize;
        Host.Engine.Settings.SetInt(StoredLevel.Key, levelIndex);
        new ContentLibrary(ContentLibrary.FindRoot()!).Install(Host.Engine);
        Host.Engine.LoadScene("game");
        Manager.OnLevelFailed.AddListener(() => Outcomes.Add("failed"));
        Manager.OnLevelSucceed.AddListener(() => Outcomes.Add("succeeded"));
        Host.Seconds(1.2f); // the hero settles and the first pause between drags passes
    }

    public LevelManager Manager => LevelManager.Instance!;
    public SceneObject Hero => Host.Scene.Find("Hero")!;
    public CharacterStateController HeroStates => Hero.GetComponent<CharacterStateController>()!;

    public void Drag(Vec2 finger)
    {
        Host.Drag(Start, Start + finger, steps: 6);
        Settle();
    }

    /// <summary>Runs until the hero rests (still for a quarter second, or dead) at full time speed, at most ten seconds.</summary>
    public void Settle()
    {
        var body = Hero.GetComponent<PhysicsBody>()!;
        int still = 0;
        for (int i = 0; i < 600 && still < 15; i++)
        {
            Host.Frames();
            CharacterState state = HeroStates.CurrentState;
            bool resting = state == CharacterState.Dead || (state == CharacterState.Idle && body.Velocity.Length() < 0.2f);
            still = resting && Host.Time.TimeScale >= 1f && i >= 40 ? still + 1 : 0;
        }
    }

    /// <summary>After the last drag: time for the last death, the win's delay and the screens.</summary>
    public void Finish() => Host.Seconds(3f);

    public int DragCount => CharacterDragManager.Instance!.GetDragCount();
}
