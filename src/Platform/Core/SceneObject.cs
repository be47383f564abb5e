namespace Skyfling.Platform.Core;

/// <summary>
/// A named node of the scene: an active flag, a physics layer, a <see cref="Transform"/> and the
/// components that give it behaviour. An object that belongs to no scene is a template: it is
/// never active and its components never run until it is copied into a scene.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;
    private int _layoutComponents;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>Stable id from content (the target of <c>#id</c> references); null for objects made in code.</summary>
    public string? Id { get; set; }

    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    public SceneObject? Parent => Transform.Parent?.SceneObject;
    public ListView<Component> Components => new(_components);
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when this object belongs to no scene: copying it is the only way its components run.</summary>
    public bool IsTemplate => Scene == null;

    /// <summary>Physics layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number 0..31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Whether this object or an ancestor has a component the UI layout reads: changes to it may move the layout.</summary>
    internal bool InLayoutTree
    {
        get
        {
            for (SceneObject? o = this; o != null; o = o.Parent)
                if (o._layoutComponents > 0) return true;
            return false;
        }
    }

    /// <summary>Whether this object itself has a component the UI layout reads.</summary>
    internal bool HasLayoutComponents => _layoutComponents > 0;

    /// <summary>Notes a change the UI layout may read (see <see cref="Core.Scene.LayoutVersion"/>), when this object is in a UI tree.</summary>
    internal void MarkLayoutChanged()
    {
        if (Scene != null && InLayoutTree) Scene.MarkLayoutChanged();
    }

    /// <summary>Active itself, all its ancestors active, and in a scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Activates or deactivates this object; enable and disable moments of the affected components follow at once.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        MarkLayoutChanged();
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a new component. In an active object of a scene, its creation and enable moments run inside this call.</summary>
    public Component AddComponent(Component component)
    {
        if (component.SceneObject != null) throw new InvalidOperationException("A component belongs to one object only.");
        component.SceneObject = this;
        _components.Add(component);
        if (component.IsReadByLayout)
        {
            _layoutComponents++;
            Scene?.MarkLayoutChanged();
        }
        if (_activeInHierarchy) Scene!.Lifecycle.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
            if (c is T match && !c.IsDestroyed) return match;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        T? found = GetComponent<T>();
        component = found!;
        return found != null;
    }

    /// <summary>Components of type <typeparamref name="T"/> on this object, appended to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in _components)
            if (c is T match && !c.IsDestroyed) results.Add(match);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (SceneObject? o = this; o != null; o = o.Parent)
        {
            if (!includeInactive && !o.ActiveInHierarchy && !o.IsTemplate) continue;
            T? found = o.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return null;
        T? own = GetComponent<T>();
        if (own != null) return own;
        foreach (Transform child in Transform.Children)
        {
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/> on this object and its descendants, depth first, appended to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return;
        GetComponents(results);
        foreach (Transform child in Transform.Children)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results;
    }

    public override string ToString() => Name;

    internal void RemoveComponentRaw(Component component)
    {
        if (!_components.Remove(component) || !component.IsReadByLayout) return;
        _layoutComponents--;
        Scene?.MarkLayoutChanged();
    }

    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        foreach (Transform child in Transform.Children) child.SceneObject.MoveToScene(scene);
    }

    /// <summary>Recomputes the cached active-in-hierarchy flag of this subtree and runs enable or disable moments where it changed.</summary>
    internal void RefreshActive()
    {
        bool nowActive = Scene != null && !IsDestroyed && _activeSelf && (Parent == null || Parent._activeInHierarchy);
        if (nowActive != _activeInHierarchy)
        {
            _activeInHierarchy = nowActive;
            // Index loops: a moment may add components or children while we walk.
            for (int i = 0; i < _components.Count; i++)
            {
                if (nowActive) Scene!.Lifecycle.Activate(_components[i]);
                else Lifecycle.Deactivate(_components[i]);
            }
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.RefreshActive();
    }
}
