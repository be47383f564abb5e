using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Rendering;

/// <summary>One debug shape: a line from <see cref="A"/> to <see cref="B"/>, or a wire sphere at <see cref="A"/> of <see cref="Radius"/>.</summary>
public readonly record struct DebugShape(bool IsSphere, Vec3 A, Vec3 B, float Radius, ColorRGBA Color);

/// <summary>The shapes collected in one debug-drawing pass, reused from pass to pass.</summary>
public sealed class DebugDrawList
{
    private readonly List<DebugShape> _shapes = new();

    public IReadOnlyList<DebugShape> Shapes => _shapes;
    public int Count => _shapes.Count;

    public void Clear() => _shapes.Clear();
    internal void Add(in DebugShape shape) => _shapes.Add(shape);
}

/// <summary>
/// Debug drawing for components' <c>OnDrawSelected</c> moment: wire spheres and lines in world
/// space. Calls outside <see cref="Collect"/> are ignored, so they cost nothing in play.
/// </summary>
public static class DebugDraw
{
    /// <summary>Runs the scene's debug-drawing pass and gathers what it draws into <paramref name="into"/> (cleared first).</summary>
    public static void Collect(Scene scene, DebugDrawList into)
    {
        into.Clear();
        // The list is the scene's service while the pass runs: that is how the drawing calls find it.
        DebugDrawList? outer = scene.GetService<DebugDrawList>();
        scene.SetService(into);
        scene.MarkRunning();
        try
        {
            scene.RunDebugDrawPass();
        }
        finally
        {
            scene.ClearService(into);
            if (outer != null) scene.SetService(outer);
        }
    }

    public static void WireSphere(Vec3 center, float radius, ColorRGBA color) =>
        Scene.Running?.GetService<DebugDrawList>()?.Add(new DebugShape(true, center, center, MathF.Abs(radius), color));

    public static void Line(Vec3 from, Vec3 to, ColorRGBA color) =>
        Scene.Running?.GetService<DebugDrawList>()?.Add(new DebugShape(false, from, to, 0f, color));
}
