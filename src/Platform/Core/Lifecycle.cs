namespace Skyfling.Platform.Core;

/// <summary>
/// Creation, enabling, starting and disabling of one scene's components, and the per-moment lists
/// that the frame loop walks.
/// </summary>
public sealed class Lifecycle
{
    private readonly Scene _scene;
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startingNow = new();

    internal readonly MomentList Frame = new();
    internal readonly MomentList AfterFrame = new();
    internal readonly MomentList PhysicsStep = new();
    internal readonly MomentList Gui = new();
    internal readonly MomentList DrawSelected = new();

    internal Lifecycle(Scene scene) => _scene = scene;

    /// <summary>Runs creation (first time), enabling and queues the start of a component whose object is active.</summary>
    internal void Activate(Component c)
    {
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (!c.IsCreated)
        {
            c.IsCreated = true;
            Register(c);
            c.RunOnCreate();
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.IsEnableDelivered)
        {
            c.IsEnableDelivered = true;
            c.RunOnEnable();
        }
        if (c.Enabled && !c.IsStarted && !c.IsStartQueued)
        {
            c.IsStartQueued = true;
            _pendingStart.Add(c);
        }
    }

    internal static void Deactivate(Component c)
    {
        if (!c.IsEnableDelivered) return;
        c.IsEnableDelivered = false;
        c.RunOnDisable();
    }

    /// <summary>Starts every component queued since the last call; starts queued by these starts run too.</summary>
    internal void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startingNow.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (Component c in _startingNow)
            {
                c.IsStartQueued = false;
                if (c.IsStarted || !c.IsActiveAndEnabled) continue;
                c.IsStarted = true;
                c.RunOnStart();
            }
            _startingNow.Clear();
        }
    }

    private void Register(Component c)
    {
        Moment moments = c.Moments;
        if ((moments & Moment.Frame) != 0) Frame.Add(c);
        if ((moments & Moment.AfterFrame) != 0) AfterFrame.Add(c);
        if ((moments & Moment.PhysicsStep) != 0) PhysicsStep.Add(c);
        if ((moments & Moment.Gui) != 0)
        {
            Gui.Add(c);
            _scene.GetSystem<UI.ImmediateGui>(); // the pass runs as that system's frame end
        }
        if ((moments & Moment.DrawSelected) != 0) DrawSelected.Add(c);
    }

    internal void RemoveDestroyed()
    {
        Frame.RemoveDestroyed();
        AfterFrame.RemoveDestroyed();
        PhysicsStep.RemoveDestroyed();
        Gui.RemoveDestroyed();
        DrawSelected.RemoveDestroyed();
    }

    internal enum Pass { Frame, AfterFrame, PhysicsStep, Gui, DrawSelected }

    /// <summary>Calls one moment on every registered, started, active and enabled component, in creation order.</summary>
    internal void Run(Pass pass)
    {
        MomentList list = pass switch
        {
            Pass.Frame => Frame,
            Pass.AfterFrame => AfterFrame,
            Pass.PhysicsStep => PhysicsStep,
            Pass.Gui => Gui,
            _ => DrawSelected,
        };
        Moment moment = pass switch
        {
            Pass.Frame => Moment.Frame,
            Pass.AfterFrame => Moment.AfterFrame,
            Pass.PhysicsStep => Moment.PhysicsStep,
            Pass.Gui => Moment.Gui,
            _ => Moment.DrawSelected,
        };
        int count = list.Count; // components created during the pass wait for their start first
        for (int i = 0; i < count; i++)
        {
            Component c = list[i];
            if (!MomentDispatch.Receives(c, moment)) continue;
            switch (pass)
            {
                case Pass.Frame: c.RunOnFrame(); break;
                case Pass.AfterFrame: c.RunOnAfterFrame(); break;
                case Pass.PhysicsStep: c.RunOnPhysicsStep(); break;
                case Pass.Gui: c.RunOnGui(); break;
                default: c.RunOnDrawSelected(); break;
            }
        }
    }
}
