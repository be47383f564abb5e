/*
 * Plays the levels of a scene unattended with seeded random drags and turns what went wrong into
 * an exit code. Run installs the content, then steps the engine at 60 frames a second of game
 * time: RandomDrags feeds the input, the engine advances, and checks look for exceptions,
 * non-finite bodies, open menus and characters out of reach. An Attempt covers one play of a level
 * and tells when it has ended, while LevelStats adds up the results of that level over its
 * attempts. Periodic reports of objects and memory are kept until the end, where Growth judges
 * them.
 */
using System.Diagnostics;
using Skyfling.Platform.Content;
using Skyfling.Platform.Input;
using Skyfling.Platform.Physics;
using Skyfling.Platform.Storage;

namespace Skyfling.Soak;

internal sealed class SoakOptions
{
    public int Frames { get; set; } = 100_000;
    public int Seed { get; set; } = 1;
    public int LevelFrames { get; set; } = 3600;
    /// <summary>
    /// Run divides the frame number by this, so it must not be 0. Each report forces a full garbage
    /// collection, so small values slow the run down.
    /// </summary>
    public int ReportEvery { get; set; } = 10_000;
    public string Scene { get; set; } = "game";
    public string? Content { get; set; }

    public const string Usage = """
        Usage: Skyfling.Soak [--frames N] [--seed S] [--level-frames M] [--report-every R] [--scene NAME] [--content DIR]

          --frames N         frames to play in all (default 100000, 60 frames a second of game time)
          --seed S           seed of the random drags (default 1); the same seed plays the same run
          --level-frames M   give a level up, undecided, after M frames (default 3600)
          --report-every R   print objects and memory every R frames (default 10000)
          --scene NAME       the scene whose levels are played (default game)
          --content DIR      the content folder (default: found above the program)

        Exits 1 on any exception (thrown out of a frame, or caught and logged as an error), NaN, soft-lock (a frame where a living hero, hostage or enemy
        is out of the level's reach and the level is undecided) or growth of objects or memory.
        """;
}

/// <summary>
/// Plays the levels of one scene in turn with seeded random drags, one attempt after another, and
/// keeps count of what a long session would run into.
/// </summary>
internal sealed class SoakRun(SoakOptions options)
{
    private const float FrameTime = 1f / 60f;
    /// <summary>Frames played on after a level is decided, so the finish or failure screen runs too.</summary>
    private const int AfterEndFrames = 150;
    /// <summary>How far (m) past a level's bounds counts as out of reach; levels without bounds get a wide box.</summary>
    private const float ReachMargin = 2f;
    /// <summary>
    /// IsSoftLocked takes this box as it stands; ReachMargin is added only to bounds found in the
    /// scene.
    /// </summary>
    private static readonly (Vec3 Min, Vec3 Max) NoBounds = (new(-100f, -50f, -100f), new(100f, 200f, 100f));

    /// <summary>
    /// Shared with RandomDrags. One extra draw shifts every later drag, so the same seed would then
    /// play a different run.
    /// </summary>
    private readonly Random _random = new(options.Seed);
    private readonly List<string> _errors = new();
    private LevelStats[] _levels = [];
    /// <summary>
    /// The first four are totals for the whole run and decide the result. _level is the zero-based
    /// level that the log handler charges errors to; messages print it plus one.
    /// </summary>
    private int _nanFrames, _exceptions, _softLockFrames, _loggedErrors, _level;

    public int Run()
    {
        Log.ToStandardError = false;
        // The engine catches what a component throws, disables it and logs an error: those count as exceptions too.
        Log.LineWritten += (level, line) =>
        {
            if (level == LogLevel.Warning && line.Contains("not a number", StringComparison.Ordinal)) Console.WriteLine($"level {_level + 1}: [warning] {line}");
            if (level != LogLevel.Error) return;
            _loggedErrors++;
            // Errors logged before the level table exists, such as during the first scene load,
            // count in the total but belong to no level.
            if (_levels.Length > 0) _levels[_level].Exceptions++;
            // Limits only the printing: a repeated message appears once and at most 20 different
            // ones appear, while the counters above take every error.
            if (_errors.Count < 20 && !_errors.Contains(line))
            {
                _errors.Add(line);
                Console.WriteLine($"level {_level + 1}: [error] {line}");
            }
        };

        var engine = new Engine();
        string root = ContentLibrary.FindRoot(options.Content) ?? throw new DirectoryNotFoundException("No content folder found.");
        new ContentLibrary(root).Install(engine);
        // This load only serves to learn the number of levels; the first Attempt loads the scene
        // again with its level chosen.
        engine.LoadScene(options.Scene);
        int levelCount = LevelManager.Instance?.LevelCount ?? 0;
        if (levelCount == 0)
        {
            Console.Error.WriteLine($"The scene '{options.Scene}' has no levels to play.");
            // Keeps a scene without levels apart from 1, which means that the soak ran and failed.
            return 2;
        }
        _levels = new LevelStats[levelCount];
        for (int i = 0; i < levelCount; i++) _levels[i] = new LevelStats();
        Console.WriteLine($"Soak: {options.Frames} frames over {levelCount} levels of '{options.Scene}', seed {options.Seed}.");

        var drags = new RandomDrags(_random, engine.Input);
        var reports = new List<(int Frame, int Objects, long Memory)>();
        int maxObjectsAtLoad = 0;
        var clock = Stopwatch.StartNew();
        var attempt = new Attempt(engine, options.Scene, 0);
        // The largest count taken right after a load is the yardstick that Growth holds the
        // reports against.
        maxObjectsAtLoad = Math.Max(maxObjectsAtLoad, attempt.ObjectsAtLoad);

        for (int frame = 1; frame <= options.Frames; frame++)
        {
            // Set before the engine steps, so errors logged during this frame go to the level
            // being played.
            _level = attempt.Level;
            LevelStats stats = _levels[attempt.Level];
            // Once the level is decided, a drag still held is let go and no new one starts while
            // the end screen runs.
            if (!attempt.IsEnded) drags.Next();
            else drags.Release();
            bool next = false, adopt = false;
            try
            {
                engine.Frame(FrameTime);
            }
            catch (Exception e)
            {
                _exceptions++;
                stats.Exceptions++;
                Console.WriteLine($"frame {frame}, level {attempt.Level + 1}: {e.GetType().Name}: {e.Message}");
                Console.WriteLine(e.StackTrace);
                // A frame that threw ends the attempt: the checks below are skipped and the next
                // level is loaded, so the half-updated scene is not played on.
                next = true;
            }
            attempt.Frames++;

            if (!next)
            {
                // The physics puts a body that stepped to NaN back and warns: that still counts.
                int recovered = engine.ActiveScene.GetSystem<PhysicsWorld>().RecoveredBodies;
                // Any change since the last look counts as one NaN frame, however many bodies it
                // covers; going from 0 to 3 adds 1, and staying at 3 adds nothing.
                if (recovered != attempt.RecoveredBodies)
                {
                    attempt.RecoveredBodies = recovered;
                    _nanFrames++;
                    stats.NaNFrames++;
                    Console.WriteLine($"frame {frame}, level {attempt.Level + 1}: the physics put {recovered} bodies back after a step gave them NaN");
                }
                else if (FirstNaN(engine.ActiveScene) is PhysicsBody broken)
                {
                    _nanFrames++;
                    stats.NaNFrames++;
                    // Printed only for the level's first NaN frame of the run; a body that stays
                    // broken would otherwise print on every frame.
                    if (stats.NaNFrames == 1)
                        Console.WriteLine($"frame {frame}, level {attempt.Level + 1}: '{PathOf(broken.Transform)}' has a position or velocity that is not a number " +
                            $"(position {broken.Position}, velocity {broken.Velocity}, angular velocity {broken.AngularVelocity})");
                }
                if (engine.ActiveScene.FindFirst<GameShell>() is { IsMenuShown: true } shell && !attempt.IsEnded)
                {
                    // A drag that pressed the pause button: play on after a moment, as a player would.
                    stats.MenuFrames++;
                    // Acts on every 120th menu frame, 2 s of game time. The count runs over the
                    // whole attempt and is not reset when a menu closes, so a later menu may close
                    // sooner.
                    if (++attempt.MenuFrames % 120 == 0) CloseMenu(shell);
                }
                // Compared by instance and tested first, because the branches below judge the
                // attempt by the manager and characters it started with.
                if (LevelManager.Instance != attempt.Manager)
                {
                    // The game reloaded the scene itself (a button the random drags pressed): take up the new level.
                    adopt = true;
                }
                else if (attempt.IsEnded)
                {
                    // EndedAt was stamped by IsEnded, so a level decided at frame 900 of its
                    // attempt is left at frame 1050.
                    if (attempt.Frames - attempt.EndedAt >= AfterEndFrames) next = true;
                }
                else if (attempt.Frames >= options.LevelFrames)
                {
                    stats.Undecided++;
                    next = true;
                }
                else if (attempt.Frames % 10 == 0 && IsSoftLocked(engine.ActiveScene, attempt))
                {
                    // The check runs on every tenth frame of the attempt, so each hit stands for
                    // 10 frames. A hero lost at frame 95 is first noticed at frame 100.
                    _softLockFrames += 10;
                    stats.SoftLockFrames += 10;
                    if (stats.SoftLockFrames == 10)
                        Console.WriteLine($"frame {frame}, level {attempt.Level + 1}: {attempt.StuckWhat} is out of the level's reach and the level is undecided");
                }
            }

            if (frame % options.ReportEvery == 0)
            {
                // Reported before any switch of level below, so the figures describe the scene
                // just played.
                int objects = CountObjects(engine.ActiveScene);
                // Collecting first leaves out garbage that merely waits to be freed, so growth
                // between reports points to memory still referenced.
                long memory = GC.GetTotalMemory(forceFullCollection: true);
                reports.Add((frame, objects, memory));
                Console.WriteLine($"frame {frame,8}: {objects,5} live objects, {engine.ActiveScene.GetSystem<PhysicsWorld>().Bodies.Count,4} bodies, " +
                    $"{memory / 1048576.0,7:0.0} MB managed, {Environment.WorkingSet / 1048576.0,7:0.0} MB working set, " +
                    $"{frame / clock.Elapsed.TotalSeconds,6:0} frames/s");
            }

            if (adopt)
            {
                attempt.Record(stats);
                // The count of an adopted level does not enter maxObjectsAtLoad: it is taken after
                // the frame that loaded it, not straight after the load.
                attempt = Attempt.Adopt(engine, options.Scene);
            }
            else if (next)
            {
                // Must come before the new Attempt, whose scene load would replace the drag
                // manager that Record reads its count from.
                attempt.Record(stats);
                // Wraps around: with 5 levels, index 4 is followed by 0.
                attempt = new Attempt(engine, options.Scene, (attempt.Level + 1) % _levels.Length);
                maxObjectsAtLoad = Math.Max(maxObjectsAtLoad, attempt.ObjectsAtLoad);
            }
        }
        // If the last frame has just switched levels, this attempt is fresh and undecided, and
        // final keeps it out of the table.
        attempt.Record(_levels[attempt.Level], final: true);

        PrintLevels();
        var failures = new List<string>();
        if (_exceptions > 0) failures.Add($"{_exceptions} exceptions out of a frame");
        if (_loggedErrors > 0) failures.Add($"{_loggedErrors} errors logged (components that threw, among others)");
        if (_nanFrames > 0) failures.Add($"{_nanFrames} NaN frames");
        if (_softLockFrames > 0) failures.Add($"{_softLockFrames} soft-locked frames");
        failures.AddRange(Growth(reports, maxObjectsAtLoad));
        Console.WriteLine(failures.Count == 0
            ? $"Soak passed: {options.Frames} frames in {clock.Elapsed.TotalSeconds:0} s."
            : "Soak FAILED: " + string.Join(", ", failures) + ".");
        return failures.Count == 0 ? 0 : 1;
    }

    private void PrintLevels()
    {
        Console.WriteLine("level  attempts  drags  wins  losses  undecided  soft-lock frames  exceptions  NaN frames  menu frames");
        for (int i = 0; i < _levels.Length; i++)
        {
            LevelStats s = _levels[i];
            // Each width equals the length of its column title above, so a new or renamed column
            // needs both lines changed.
            Console.WriteLine($"{i + 1,5}  {s.Attempts,8}  {s.Drags,5}  {s.Wins,4}  {s.Losses,6}  {s.Undecided,9}  {s.SoftLockFrames,16}  {s.Exceptions,10}  {s.NaNFrames,10}  {s.MenuFrames,11}");
        }
    }

    // Objects: a report never holds far more than a fresh level does. Memory: the last half of the
    // run holds no more than the first half did, give or take the garbage collector's slack.
    private static IEnumerable<string> Growth(List<(int Frame, int Objects, long Memory)> reports, int maxObjectsAtLoad)
    {
        foreach (var r in reports)
        {
            // With at most 150 objects after a load, 400 still passes and 401 fails. Only the
            // first report over the limit is named.
            if (r.Objects > 2 * maxObjectsAtLoad + 100)
            {
                yield return $"{r.Objects} live objects at frame {r.Frame} (a fresh level holds at most {maxObjectsAtLoad})";
                break;
            }
        }
        if (reports.Count >= 2)
        {
            // Five reports give a half of 2: the peak of the first two is set against the peak of
            // the last three. With two or more reports neither side is empty, which Max needs.
            int half = reports.Count / 2;
            long early = reports.Take(Math.Max(1, half)).Max(r => r.Memory);
            long late = reports.Skip(half).Max(r => r.Memory);
            // An early peak of 40 MB allows 40 × 1.25 + 16 = 66 MB; the fixed part keeps small
            // heaps from failing on noise.
            if (late > early * 1.25 + 16L * 1048576)
                yield return $"managed memory grew from {early / 1048576.0:0.0} MB to {late / 1048576.0:0.0} MB";
        }
    }

    private static void CloseMenu(GameShell shell)
    {
        // Each screen has its own way out. If Back only leads to another menu, the next 120th menu
        // frame tries again.
        switch (shell.Screen)
        {
            case GameShell.ShellScreen.Pause: shell.Resume(); break;
            case GameShell.ShellScreen.Title: shell.Play(); break;
            default: shell.Back(); break;
        }
    }

    private static PhysicsBody? FirstNaN(Scene scene)
    {
        IReadOnlyList<PhysicsBody> bodies = scene.GetSystem<PhysicsWorld>().Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            Vec3 p = bodies[i].Position, v = bodies[i].Velocity, w = bodies[i].AngularVelocity;
            // A NaN or infinity in any component makes the sum non-finite, so one test covers a
            // whole vector. Infinite values are therefore reported as well as NaN.
            if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(v.X + v.Y + v.Z) || !float.IsFinite(w.X + w.Y + w.Z)) return bodies[i];
        }
        return null;
    }

    /// <summary>
    /// Climbs to the root and joins the names downwards, giving for example Level/Enemies/Guard.
    /// </summary>
    private static string PathOf(Transform t) => t.Parent == null ? t.SceneObject.Name : PathOf(t.Parent) + "/" + t.SceneObject.Name;

    /// <summary>Whether a living hero, hostage or enemy has a body out of the level's reach: nothing can decide the level then.</summary>
    private static bool IsSoftLocked(Scene scene, Attempt attempt)
    {
        LevelBounds? bounds = scene.FindFirst<LevelBounds>();
        (Vec3 min, Vec3 max) = bounds != null
            ? (bounds.Min - new Vec3(ReachMargin), bounds.Max + new Vec3(ReachMargin))
            : NoBounds;
        IReadOnlyList<PhysicsBody> bodies = scene.GetSystem<PhysicsWorld>().Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody body = bodies[i];
            if (body.IsKinematic) continue;
            Vec3 p = body.Position;
            // The limits themselves count as inside: with bounds ending at X = 10, a body at 12 is
            // in reach and one at 12.1 is not. A NaN coordinate fails its comparisons and so
            // counts as out of reach.
            if (p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z) continue;
            // Looked up through the parents, so a body on a child object still leads to its
            // character. One such body outside is enough.
            Health? health = body.GetComponentInParent<Health>();
            if (health == null || !health.IsAlive() || !attempt.IsObjective(health)) continue;
            attempt.StuckWhat = $"'{health.Name}' at ({p.X:0.#}, {p.Y:0.#}, {p.Z:0.#})";
            return true;
        }
        return false;
    }

    /// <summary>
    /// Serves both the reports and the count after a load, so Growth compares like with like.
    /// </summary>
    private static int CountObjects(Scene scene)
    {
        int count = 0;
        scene.ForEachObject(_ => count++);
        return count;
    }

    /// <summary>
    /// One instance per level lasts the whole run. The frame loop and the log handler add problems
    /// as they occur; Record adds attempts, drags and outcomes when an attempt closes.
    /// </summary>
    private sealed class LevelStats
    {
        public int Attempts, Wins, Losses, Undecided, SoftLockFrames, Exceptions, NaNFrames, Drags, MenuFrames;
    }

    /// <summary>One play of one level, from its scene load to the next.</summary>
    private sealed class Attempt
    {
        /// <summary>
        /// Filled once by Watch, so characters that appear later in the level are not judged for
        /// soft-locks.
        /// </summary>
        private readonly HashSet<Health> _objectives = new();
        /// <summary>
        /// Set by the failure event, as the manager's IsEnded alone does not tell a loss from a
        /// win.
        /// </summary>
        private bool _failed;

        public Attempt(Engine engine, string sceneName, int level)
        {
            // The level is chosen through this stored setting, so it has to be written before the
            // load.
            engine.Settings.SetInt(StoredLevel.Key, level);
            engine.LoadScene(sceneName);
            Level = level;
            Manager = LevelManager.Instance;
            Watch(engine.ActiveScene);
        }

        private Attempt(Engine engine)
        {
            Manager = LevelManager.Instance;
            Level = Manager?.LevelIndex ?? 0;
            Watch(engine.ActiveScene);
        }

        /// <summary>
        /// Loads nothing when a level manager is already running. Without one there is no level to
        /// take up, so play restarts at level 0.
        /// </summary>
        public static Attempt Adopt(Engine engine, string sceneName) =>
            LevelManager.Instance != null ? new Attempt(engine) : new Attempt(engine, sceneName, 0);

        public int Level { get; }
        public LevelManager? Manager { get; }
        public int Frames { get; set; }
        public int MenuFrames { get; set; }
        public int RecoveredBodies { get; set; }
        public int EndedAt { get; private set; } = -1;
        public int ObjectsAtLoad { get; private set; }
        public string StuckWhat { get; set; } = "";

        public bool IsEnded
        {
            get
            {
                if (Manager == null || !Manager.IsEnded) return false;
                // Reading the property has this side effect: the first read after the decision
                // fixes the frame from which the wait for the end screen is measured.
                if (EndedAt < 0) EndedAt = Frames;
                return true;
            }
        }

        public bool IsObjective(Health health) => _objectives.Contains(health);

        public void Record(LevelStats stats, bool final = false)
        {
            if (final && !IsEnded) return; // the run stopped mid-level: no outcome to count
            stats.Attempts++;
            stats.Drags += CharacterDragManager.Instance?.GetDragCount() ?? 0;
            if (!IsEnded) return; // undecided or broken off; counted by the caller
            if (_failed) stats.Losses++;
            else stats.Wins++;
        }

        /// <summary>
        /// Both constructors call this after setting Manager, which it needs for the failure event
        /// and the player. Without a manager only the objects are counted, and the attempt can end
        /// only by the frame limit or an exception.
        /// </summary>
        private void Watch(Scene scene)
        {
            ObjectsAtLoad = CountObjects(scene);
            if (Manager == null) return;
            Manager.OnLevelFailed.AddListener(() => _failed = true);
            if (Manager.Player?.SceneObject.GetComponent<Health>() is Health hero) _objectives.Add(hero);
            foreach (HostageController hostage in scene.FindAll<HostageController>())
                if (hostage.GetComponent<Health>() is Health h) _objectives.Add(h);
            foreach (ShootAtPlayer enemy in scene.FindAll<ShootAtPlayer>())
                if (enemy.GetComponent<Health>() is Health h) _objectives.Add(h);
        }
    }

    /// <summary>Drags of random length, direction and speed with random pauses between, as a restless player makes them.</summary>
    private sealed class RandomDrags(Random random, InputState input)
    {
        /// <summary>
        /// Next runs once a frame and either counts down _wait or advances a drag. Starting from
        /// 30, the first press comes on the 30th call. This state carries over from one attempt to
        /// the next.
        /// </summary>
        private int _wait = 30, _step, _steps;
        private Vec2 _from, _to;
        private bool _held;

        public void Next()
        {
            Vec2 screen = input.ScreenSize;
            if (!_held)
            {
                if (--_wait > 0) return;
                // Started below the HUD's buttons along the top; where a drag ends is anyone's guess.
                _from = new Vec2(screen.X * (0.1f + 0.8f * random.NextSingle()), screen.Y * (0.1f + 0.72f * random.NextSingle()));
                // Any direction, with a length from 20 up to 600 pixels. The end point is not
                // clamped, so a drag may leave the screen.
                float angle = random.NextSingle() * MathF.Tau, length = 20f + 580f * random.NextSingle();
                _to = _from + new Vec2(MathF.Cos(angle), MathF.Sin(angle)) * length;
                // Gives 4 to 43 steps, since the upper limit of Next is exclusive.
                _steps = 4 + random.Next(40);
                _step = 0;
                _held = true;
                input.SetMousePosition(_from);
                input.SetMouseButton(MouseButton.Left, true);
                return;
            }
            // With 4 steps the pointer moves to 1/4, 2/4 and 3/4 of the way on the next three
            // calls; the fourth releases the button where the pointer then is.
            if (++_step < _steps)
            {
                input.SetMousePosition(Vec2.Lerp(_from, _to, (float)_step / _steps));
                return;
            }
            Release();
        }

        public void Release()
        {
            // Run calls this on every frame after a level has ended; returning here keeps those
            // calls from drawing random numbers and restarting the pause.
            if (!_held) return;
            _held = false;
            // Pauses for 10 to 89 frames before the next press.
            _wait = 10 + random.Next(80);
            input.SetMouseButton(MouseButton.Left, false);
        }
    }
}
