/*
 * Builds a small playable game in code, so level tests can run the manager, screens and goals
 * without shipped content. The constructor makes the level templates first, then registers a scene
 * builder that hands them to the level manager, loads the scene and listens to the manager's
 * events. The lookup properties search the active scene on each call, so they stay valid after a
 * reload. Event listeners belong to one manager and must be attached again after a load, which
 * Continue does. Time passes only when Frames is called, directly or through Seconds, Drag,
 * FlyHero or Continue.
 */
using Skyfling.Platform.Storage;

namespace Skyfling.Tests.Game.Level;

/// <summary>What a level template built in code holds.</summary>
internal sealed record LevelPlan(LevelGoal Goal, int Enemies = 0, int Hostages = 0, bool DropPoint = false, int Perfect = 0, int Good = 0, int BareHostages = 0, bool Relay = false, bool Flags = false);

/// <summary>
/// A game scene built in code and registered in the engine's scene list, so reloads are real scene
/// loads: a drag manager, a hero with health, the level manager with its level templates, the label,
/// the finish screen (with stars and level number) and the failure screen, and the tutorial hints.
/// Enemies and hostages die half a second after their kill starts. A level with flags holds two goal
/// triggers, "Flag" (the level's own, at x = 5) and "Other flag" (at x = -5); the hero then has a
/// weightless body to carry into them.
/// </summary>
internal sealed class LevelFixture
{
    public const float FrameTime = 1f / 60f;
    /// <summary>
    /// At FrameTime this is 30 frames, so a test has to step past them before a death counts as
    /// finished.
    /// </summary>
    public const float DeathDelay = 0.5f;

    public readonly Engine Engine;
    public readonly List<SceneObject> Templates = new();
    /// <summary>
    /// The manager's events in the order they were raised since the last Subscribe; a reload
    /// through Continue empties the list.
    /// </summary>
    public readonly List<string> Events = new();
    private readonly (string Field, object Value)[] _managerFields;

    public LevelFixture(IReadOnlyList<LevelPlan> levels, StoredSettings? settings = null, int? storedIndex = null,
        bool useDragCountGoal = true, bool showReward = false, params (string Field, object Value)[] managerFields)
    {
        // Must be stored before LoadScene, because BuildGame reads it while the scene is being
        // built.
        _managerFields = managerFields;
        Log.ToStandardError = false;
        Engine = new Engine();
        if (settings != null) Engine.Settings = settings;
        // Written after the settings are swapped in and before the scene loads, so the index lands
        // in the store the level manager will read.
        if (storedIndex is int stored) Engine.Settings.SetInt(StoredLevel.Key, stored);
        for (int i = 0; i < levels.Count; i++) Templates.Add(BuildLevel($"Level {i + 1}", levels[i]));
        // The scene is shared by all the templates, so one level with flags is enough to give the
        // hero a body.
        bool heroBody = levels.Any(l => l.Flags);
        // The builder stays registered and can run again on a reload, making new scene objects
        // while the templates in the list stay the same.
        Engine.AddScene("game", scene => BuildGame(scene, useDragCountGoal, showReward, heroBody));
        Engine.LoadScene("game");
        Subscribe();
    }

    public Scene Scene => Engine.ActiveScene;
    public LevelManager Manager => LevelManager.Instance!;
    public Health Hero => Scene.Find("Hero")!.GetComponent<Health>()!;
    public TWLevelFinishScreen FinishScreen => Scene.FindFirst<TWLevelFinishScreen>()!;
    public UiGroup FinishGroup => FinishScreen.GetComponent<UiGroup>()!;
    public SceneObject FailureScreen => Find("Failure screen");
    public TextLabel FailureReason => Find("Failure reason").GetComponent<TextLabel>()!;
    public SceneObject Stars => Find("Stars");
    public TextLabel LevelLabel => Find("Level label").GetComponent<TextLabel>()!;
    public TextLabel FinishLevelText => Find("Finish level").GetComponent<TextLabel>()!;
    public TutorialManager Tutorial => Find("Tutorial").GetComponent<TutorialManager>()!;
    /// <summary>
    /// Null means that nothing was stored, which a plain read could not tell apart from a stored
    /// index of 0.
    /// </summary>
    public int? Stored => Engine.Settings.HasKey(StoredLevel.Key) ? Engine.Settings.GetInt(StoredLevel.Key) : null;

    public SceneObject Find(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"no object {name}");

    public List<Health> Enemies() => Healths<ShootAtPlayer>();
    public List<Health> Hostages() => Healths<HostageController>();
    public GrabbableDropPoint DropPoint => Scene.FindFirst<GrabbableDropPoint>()!;

    /// <summary>How many of the stars are lit.</summary>
    public int LitStars
    {
        get
        {
            int lit = 0;
            // Looks at each star's own switch, so the count does not depend on whether the finish
            // screen above it is active.
            foreach (Transform star in Stars.Transform.Children) if (star.SceneObject.ActiveSelf) lit++;
            return lit;
        }
    }

    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++) Engine.Frame(FrameTime);
    }

    /// <summary>
    /// Rounds up to whole frames: 0.51 s is 30.6 frames and becomes 31. The small margin keeps a
    /// float quotient just above 30, as 0.5 s may give, from costing an extra frame.
    /// </summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>A finger press, a pull of 200 px down over a few frames and the release, through the real drag manager.</summary>
    public void Drag()
    {
        Engine.Input.SetMousePosition(new Vec2(300, 600));
        Engine.Input.SetMouseButton(MouseButton.Left, true);
        // The press gets a frame of its own before the finger moves. The loop then puts it at y
        // 540, 480 and 420, one frame each.
        Frames();
        for (int i = 1; i <= 3; i++)
        {
            Engine.Input.SetMousePosition(new Vec2(300, 600 - 60 * i));
            Frames();
        }
        Engine.Input.SetMouseButton(MouseButton.Left, false);
        Frames(2);
    }

    /// <summary>Loads the scene again, as the continue control does, and listens to the new manager.</summary>
    public void Continue()
    {
        FinishScreen.OnContinueClick();
        Frames(); // the load lands at the end of the frame
        // Has to follow the frame above: until the load has landed, Manager is still the old one,
        // and the new one's events would be missed.
        Subscribe();
        Frames();
    }

    private void Subscribe()
    {
        // Call this once per manager: a second call would clear the list but add the listeners
        // again, and each event would then be recorded twice.
        Events.Clear();
        LevelManager m = Manager;
        m.OnEnemyKilled.AddListener(() => Events.Add("enemy killed"));
        m.OnHostageKilled.AddListener(() => Events.Add("hostage killed"));
        m.OnHostageRescued.AddListener(() => Events.Add("hostage rescued"));
        m.OnLevelFailed.AddListener(() => Events.Add("failed"));
        m.OnLevelSucceed.AddListener(() => Events.Add("succeeded"));
    }

    private List<Health> Healths<T>() where T : Component
    {
        var found = new List<Health>();
        // Objects without a Health are left out, so a plan with Hostages 2 and BareHostages 1
        // yields two entries from Hostages().
        foreach (T c in Scene.FindAll<T>()) if (c.GetComponent<Health>() is { } h) found.Add(h);
        return found;
    }

    /// <summary>
    /// Builds the template as a detached object tree that belongs to no scene. The drop point and
    /// flag come first because the level data refers to them; both stay null when the plan does not
    /// ask for them.
    /// </summary>
    private static SceneObject BuildLevel(string name, LevelPlan plan)
    {
        var root = new SceneObject(name);
        GrabbableDropPoint? drop = null;
        if (plan.DropPoint)
        {
            var dropObject = Child(root, "Drop point");
            drop = dropObject.AddComponent<GrabbableDropPoint>();
        }
        ReachPointGoal? flag = null;
        if (plan.Flags)
        {
            flag = Flag(root, "Flag", 5f);
            // Its result is not kept, so the level data points only to "Flag", and a test can
            // reach a goal trigger that is not the level's own.
            Flag(root, "Other flag", -5f);
        }
        root.Attach(new LevelData()
            .With("_levelGoal", plan.Goal)
            .With("_reachPoint", flag)
            .With("_dropPoint", drop)
            .With("_dragCountGoal", new DragCountGoal(plan.Perfect, plan.Good)));
        for (int i = 0; i < plan.Enemies; i++)
        {
            var enemy = Child(root, $"Enemy {i + 1}");
            enemy.Attach(new Health().With("_maxHealth", 1).With("_delayDeath", DeathDelay));
            enemy.AddComponent<ShootAtPlayer>();
        }
        for (int i = 0; i < plan.Hostages; i++)
        {
            var hostage = Child(root, $"Hostage {i + 1}");
            hostage.Attach(new Health().With("_maxHealth", 1).With("_delayDeath", DeathDelay));
            hostage.AddComponent<HostageController>();
        }
        if (plan.Relay) Child(root, "Relay").AddComponent<LevelFinishListener>();
        // These carry the hostage component but no Health, for the case where a hostage cannot be
        // hurt or counted through its health.
        for (int i = 0; i < plan.BareHostages; i++) Child(root, $"Hostage without health {i + 1}").AddComponent<HostageController>();
        return root;
    }

    private static ReachPointGoal Flag(SceneObject root, string name, float x)
    {
        var flag = Child(root, name);
        flag.Transform.LocalPosition = new Vec3(x, 0f, 0f);
        // A trigger reports the hero's body without stopping it, so the hero can fly through the
        // flag.
        flag.Attach(new BoxCollider().With("_isTrigger", true));
        return flag.AddComponent<ReachPointGoal>();
    }

    /// <summary>Flies the hero's weightless body at <paramref name="velocity"/> for <paramref name="seconds"/>, then stops it (levels with flags only).</summary>
    public void FlyHero(Vec3 velocity, float seconds)
    {
        var body = Scene.Find("Hero")!.GetComponent<PhysicsBody>()!;
        // A body at rest may have been put to sleep, so it is woken before it gets its velocity.
        // With no gravity, 5 units a second along x for one second carries it about 5 units, to
        // where "Flag" stands.
        body.WakeUp();
        body.Velocity = velocity;
        Seconds(seconds);
        body.Velocity = Vec3.Zero;
        Frames();
    }

    /// <summary>
    /// Creates the objects in order of need: the hero, screens and stars exist before the level
    /// manager, which is attached last with references to them.
    /// </summary>
    private void BuildGame(Scene scene, bool useDragCountGoal, bool showReward, bool heroBody)
    {
        // With no wait between drags, a test can call Drag several times in a row.
        scene.CreateObject("Drag manager").Attach(new CharacterDragManager().With("_timeBetweensDrags", 0f));
        var hero = scene.CreateObject("Hero");
        if (heroBody)
        {
            hero.Attach(new SphereCollider().With("_radius", 0.3f));
            hero.Attach(new PhysicsBody().With("_useGravity", false));
        }
        Health heroHealth = hero.Attach(new Health().With("_maxHealth", 3).With("_delayDeath", DeathDelay));

        var ui = scene.CreateObject("UI");
        ui.AddComponent<Canvas>();
        TextLabel levelLabel = Child(ui, "Level label").AddComponent<TextLabel>();

        var finish = Child(ui, "Finish screen");
        UiGroup group = finish.AddComponent<UiGroup>();
        TextLabel finishLevel = Child(finish, "Finish level").AddComponent<TextLabel>();
        var reward = Child(finish, "Reward");
        // Starts as a visible mark, so a test can tell whether the screen has written a reward
        // over it.
        TextLabel rewardText = reward.AddComponent<TextLabel>().With("_text", "?");
        FeedbackPlayer feedback = finish.AddComponent<FeedbackPlayer>();
        TWLevelFinishScreen screen = finish.Attach(new TWLevelFinishScreen()
            .With("_canvasGroup", group)
            .With("_feedbackShowScreen", feedback)
            .With("_txtLevel", finishLevel)
            .With("_toShowReward", showReward)
            .With("_txtReward", rewardText)
            .With("_rewardParent", reward));
        var stars = Child(finish, "Stars");
        var starObjects = new SceneObject[3];
        for (int i = 0; i < 3; i++) starObjects[i] = Child(stars, $"Star {i + 1}");

        var failure = Child(ui, "Failure screen");
        TextLabel failureReason = Child(failure, "Failure reason").AddComponent<TextLabel>();
        failure.SetActive(false);

        var tutorial = Child(ui, "Tutorial");
        var dragHint = Child(tutorial, "Drag hint");
        var superHint = Child(tutorial, "Super hint");
        tutorial.Attach(new TutorialManager()
            .With("_parentTutorial", tutorial)
            .With("_parentDragTutorial", dragHint)
            .With("_parentSuperTutorial", superHint));

        var manager = new LevelManager();
        // The caller's fields go in first and the fixture's own after them, so a caller cannot
        // override one that is set below, such as "_player". All are in place before the manager
        // is attached to the scene.
        foreach ((string field, object value) in _managerFields) manager.With(field, value);
        scene.CreateObject("Level manager").Attach(manager
            .With("_player", heroHealth)
            .With("_txtFailReason", failureReason)
            .With("_prefabsLevel", Templates.ToArray())
            .With("_txtLevelName", levelLabel)
            .With("_screenLevelSucceed", screen)
            .With("_useDragCountGoal", useDragCountGoal)
            .With("_starsParent", stars)
            .With("_starsDragCount", starObjects)
            .With("_screenLevelFailed", failure));
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        // The child takes its local pose as it is, so it sits at the parent's origin until it is
        // moved.
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return child;
    }
}
