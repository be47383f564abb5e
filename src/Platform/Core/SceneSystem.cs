namespace Skyfling.Platform.Core;

/// <summary>
/// A per-scene service the frame loop drives: physics steps its world, animation poses its
/// skeletons, the camera brain places the drawing camera. Made on first request with
/// <see cref="Scene.GetSystem{T}"/>; within each pass systems run in ascending <see cref="Order"/>.
/// </summary>
public abstract class SceneSystem
{
    public Scene Scene { get; private set; } = null!;

    /// <summary>Lower runs first within each pass; each system's place is in <see cref="SystemOrder"/>, and no two share one.</summary>
    public abstract int Order { get; }

    internal void Attach(Scene scene)
    {
        Scene = scene;
        OnAttach();
    }

    protected virtual void OnAttach() { }

    /// <summary>Once per frame after input is sampled, before the physics steps and frame moments: the UI's pointer events.</summary>
    public virtual void OnFrameStart(float deltaTime) { }

    /// <summary>Once per fixed step, after the physics-step moments.</summary>
    public virtual void OnPhysicsStep(float fixedDeltaTime) { }

    /// <summary>Once per frame after the after-frame moments: animators, IK, ragdoll animators.</summary>
    public virtual void OnAnimate(float deltaTime) { }

    /// <summary>Once per frame after animation: the camera brain.</summary>
    public virtual void OnLateFrame(float deltaTime) { }

    /// <summary>Once per frame after the camera, before destroyed objects leave: what the drawer will show is settled here (the UI's layout, the immediate-mode labels).</summary>
    public virtual void OnFrameEnd() { }

    /// <summary>A component is leaving the scene (its object or itself was destroyed).</summary>
    public virtual void OnComponentDestroyed(Component component) { }

    /// <summary>Before a <see cref="StateCopier"/> walks the scene: a system holding native memory copies it here.</summary>
    public virtual void PrepareCopy(StateCopier copier) { }

    /// <summary>The scene is being replaced.</summary>
    public virtual void OnUnload() { }
}
