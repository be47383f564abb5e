using Skyfling.Platform.Input;

namespace Skyfling.Platform.Core;

/// <summary>
/// The headless heart of the game: clocks, input, layers, the scene list and the active scene, the
/// frame loop, and the services that outlive a scene (stored settings, the game's own state), which
/// their owners attach by type. The desktop host wraps it with a window; tests drive it directly
/// with fixed frame times and injected input.
/// </summary>
public sealed class Engine
{
    private readonly List<SceneEntry> _sceneList = new();
    private readonly Dictionary<Type, object> _services = new();
    private int _pendingLoad = -1;
    private bool _inFrame;

    public Engine() => ActiveScene = new Scene(this, "Empty", -1);

    public GameTime Time { get; } = new();

    /// <summary>Time per stage of the frame, measured while switched on (see <see cref="FrameProfile"/>).</summary>
    public FrameProfile Profile { get; } = new();
    public InputState Input { get; } = new();

    /// <summary>The service of type <typeparamref name="T"/> attached to this engine; one made by <paramref name="make"/> (and kept) when there is none yet.</summary>
    public T Service<T>(Func<T> make) where T : class
    {
        if (_services.TryGetValue(typeof(T), out object? found)) return (T)found;
        T made = make();
        _services[typeof(T)] = made;
        return made;
    }

    /// <summary>The service of type <typeparamref name="T"/> attached to this engine, or null (asked every frame, it makes nothing).</summary>
    public T? FindService<T>() where T : class => _services.TryGetValue(typeof(T), out object? found) ? (T)found : null;

    /// <summary>Attaches <paramref name="service"/> as this engine's <typeparamref name="T"/>, in place of any earlier one; it lives as long as the engine, across scene loads.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>Detaches the service of type <typeparamref name="T"/>, if any.</summary>
    public void RemoveService<T>() where T : class => _services.Remove(typeof(T));

    /// <summary>Set by the game to end the application; the host closes the window after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;
    public LayerTable Layers { get; } = new();

    /// <summary>The content folder the scene list was installed from, or null for scenes made in code.</summary>
    public string? ContentRoot { get; set; }
    public Scene ActiveScene { get; private set; }

    /// <summary>Whether each frame also gathers the components' debug shapes (into <see cref="Scene.DebugShapes"/>). Default off.</summary>
    public bool DebugDrawing { get; set; }

    /// <summary>Whether a host draws the frames (the window does; headless runs and tests need not): drawing-only work such as finding the blob shadows' surfaces is skipped otherwise.</summary>
    public bool DrawsFrames { get; set; }

    /// <summary>
    /// Raised at the end of every frame, with that frame's input still current: for what the host
    /// does in every scene alike (the full-screen key, screenshots), so no key press falls between frames.
    /// </summary>
    public event Action<Engine>? FrameEnded;

    /// <summary>Raised after a scene has been loaded and its components created (before their start).</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Names of the scenes in build-index order.</summary>
    public IReadOnlyList<string> SceneNames => _sceneList.Select(s => s.Name).ToList();

    public int SceneCount => _sceneList.Count;

    /// <summary>Adds a scene to the list; <paramref name="build"/> fills a new empty scene with its objects. Returns its build index.</summary>
    public int AddScene(string name, Action<Scene> build)
    {
        _sceneList.Add(new SceneEntry(name, build));
        return _sceneList.Count - 1;
    }

    public int IndexOfScene(string name) => _sceneList.FindIndex(s => s.Name == name);

    /// <summary>
    /// Replaces the active scene with a fresh load of the scene at <paramref name="buildIndex"/>. Inside
    /// a frame the load happens at the end of that frame; outside, at once. Game time goes on (see <see cref="GameTime.RestartsAtSceneLoad"/>).
    /// </summary>
    public void LoadScene(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)_sceneList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The scene list has {_sceneList.Count} scenes.");
        if (_inFrame) _pendingLoad = buildIndex;
        else LoadNow(buildIndex);
    }

    public void LoadScene(string name)
    {
        int index = IndexOfScene(name);
        if (index < 0) throw new ArgumentException($"No scene named '{name}' in the scene list ({string.Join(", ", SceneNames)}).");
        LoadScene(index);
    }

    /// <summary>Replaces the active scene with an empty one made in code (tests build into it).</summary>
    public Scene NewEmptyScene(string name = "Test")
    {
        ActiveScene.Unload();
        Time.OnSceneLoad();
        ActiveScene = new Scene(this, name, -1);
        ActiveScene.MarkRunning();
        return ActiveScene;
    }

    /// <summary>
    /// Runs one whole frame of <paramref name="unscaledDelta"/> real seconds with the input the host
    /// has set (see <see cref="Scene.RunFrame"/> for its order). This is the only frame loop: a host
    /// feeds input, calls this, then draws what the scene holds without running game code.
    /// </summary>
    public void Frame(float unscaledDelta)
    {
        _inFrame = true;
        try
        {
            Input.BeginFrame();
            int steps = Time.BeginFrame(unscaledDelta);
            ActiveScene.MarkRunning();
            ActiveScene.RunFrame(steps);
            FrameEnded?.Invoke(this);
        }
        finally
        {
            _inFrame = false;
        }
        if (_pendingLoad >= 0)
        {
            int index = _pendingLoad;
            _pendingLoad = -1;
            LoadNow(index);
        }
    }

    /// <summary>
    /// A copy of this engine's whole state that runs on exactly as this one would (see <see cref="StateCopier"/>);
    /// <paramref name="copier"/> may be told first what to share or replace. Only between frames.
    /// </summary>
    public void PrepareCopy(StateCopier copier)
    {
        if (_inFrame) throw new InvalidOperationException("An engine is copied between frames, not inside one.");
        ActiveScene.PrepareCopy(copier);
    }

    private void LoadNow(int buildIndex)
    {
        SceneEntry entry = _sceneList[buildIndex];
        ActiveScene.Unload();
        Time.OnSceneLoad();
        var scene = new Scene(this, entry.Name, buildIndex);
        ActiveScene = scene;
        scene.MarkRunning();
        scene.Load(entry.Build);
        SceneLoaded?.Invoke(scene);
    }

    private sealed record SceneEntry(string Name, Action<Scene> Build);
}
