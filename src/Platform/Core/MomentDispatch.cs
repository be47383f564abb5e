using Skyfling.Platform.Physics;

namespace Skyfling.Platform.Core;

/// <summary>
/// Who receives a component's moment, in one place for every caller: the frame's passes, the GUI
/// pass, the physics world's contact and trigger callbacks and an animator's IK moment. A component
/// receives a moment when its type has it, it has started, it is enabled, its object is active and
/// neither is destroyed. The components of one object are called in their order on the object; a
/// component added by a callback waits for the next delivery.
/// </summary>
internal static class MomentDispatch
{
    public static bool Receives(Component c, Moment moment) =>
        (c.Moments & moment) != 0 && c.IsStarted && c.IsActiveAndEnabled;

    public static void ContactBegin(SceneObject receiver, Contact contact)
    {
        var components = receiver.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
            if (Receives(components[i], Moment.ContactBegin)) components[i].RunOnContactBegin(contact);
    }

    public static void TriggerEnter(SceneObject receiver, Collider other)
    {
        var components = receiver.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
            if (Receives(components[i], Moment.TriggerEnter)) components[i].RunOnTriggerEnter(other);
    }

    public static void AnimatorIK(SceneObject receiver)
    {
        var components = receiver.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
            if (Receives(components[i], Moment.AnimatorIK)) components[i].RunOnAnimatorIK();
    }
}
