/*
 * Puts a drawing camera and a CameraBrain on one scene object, so moving the brain moves the
 * picture, and adds virtual cameras as separate objects of the same host. The alias is needed
 * because inside this namespace the plain name Camera means the namespace itself.
 */
using DrawingCamera = Skyfling.Platform.Rendering.Camera;

namespace Skyfling.Tests.Camera;

/// <summary>A drawing camera with a brain and helpers to add virtual cameras, as the scenes author them.</summary>
internal sealed class CameraRig
{
    public CameraRig(TestHost host, float defaultBlend = 1f)
    {
        Host = host;
        SceneObject main = host.Object("Main Camera");
        Drawing = main.AddComponent<DrawingCamera>();
        Brain = main.AddComponent<CameraBrain>();
        Brain.DefaultBlendDuration = defaultBlend;
    }

    public TestHost Host { get; }
    public DrawingCamera Drawing { get; }
    public CameraBrain Brain { get; }
    /// <summary>
    /// Read from the transform at each call, so store it in a local to compare it across frames.
    /// </summary>
    public Vec3 Shown => Brain.Transform.Position;

    public VirtualCamera Add(string name, Vec3 position, int priority, float fieldOfView = 60f)
    {
        SceneObject obj = Host.Object(name);
        obj.Transform.Position = position;
        var vcam = obj.AddComponent<VirtualCamera>();
        vcam.Priority = priority;
        vcam.FieldOfView = fieldOfView;
        return vcam;
    }
}
