using Skyfling.Platform.Core;

namespace Skyfling.Platform.Rendering;

/// <summary>
/// A line through a list of points, drawn as a flat band facing the camera. The component's
/// <see cref="Component.Enabled"/> flag shows and hides it; the points are world positions unless
/// <see cref="UseWorldSpace"/> is off (then they move with the object).
/// </summary>
public sealed class LineRenderer : Component
{
    /// <summary>The points, in order. Default: two points at the origin.</summary>
    [Authored] private List<Vec3> _positions = new() { Vec3.Zero, Vec3.Zero };

    /// <summary>Width of the band at its first and last point, in metres. Defaults 0.1 and 0.1.</summary>
    [Authored] private float _startWidth = 0.1f;
    [Authored] private float _endWidth = 0.1f;

    /// <summary>The colour of the line (drawn unlit); none: white.</summary>
    [Authored] private Material? _material;

    /// <summary>Points are world positions (true) or positions in the object's space (false). Default true.</summary>
    [Authored] private bool _useWorldSpace = true;

    public Material? Material { get => _material; set => _material = value; }
    public float StartWidth { get => _startWidth; set => _startWidth = MathF.Max(0f, value); }
    public float EndWidth { get => _endWidth; set => _endWidth = MathF.Max(0f, value); }

    /// <summary>Sets both widths.</summary>
    public float Width { set { StartWidth = value; EndWidth = value; } }

    public bool UseWorldSpace { get => _useWorldSpace; set => _useWorldSpace = value; }

    /// <summary>Number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (_positions.Count > value) _positions.RemoveAt(_positions.Count - 1);
            while (_positions.Count < value) _positions.Add(Vec3.Zero);
        }
    }

    public Vec3 GetPosition(int index) => _positions[CheckIndex(index)];

    public void SetPosition(int index, Vec3 position) => _positions[CheckIndex(index)] = position;

    /// <summary>Replaces every point with <paramref name="positions"/>.</summary>
    public void SetPositions(ReadOnlySpan<Vec3> positions)
    {
        PositionCount = positions.Length;
        for (int i = 0; i < positions.Length; i++) _positions[i] = positions[i];
    }

    /// <summary>The point in world space, at the object's pose after the last physics step.</summary>
    public Vec3 GetWorldPosition(int index) => _useWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    /// <summary>The point in world space as drawn: a line in its object's space moves with the object's drawn (interpolated) pose, like its meshes.</summary>
    public Vec3 GetDrawnPosition(int index, in System.Numerics.Matrix4x4 drawnWorld) =>
        _useWorldSpace ? GetPosition(index) : System.Numerics.Vector3.Transform(GetPosition(index), drawnWorld);

    protected override void OnEnable() => Scene.GetSystem<RenderList>().Add(this);
    protected override void OnDisable() => Scene.GetSystem<RenderList>().Remove(this);

    private int CheckIndex(int index)
    {
        if ((uint)index >= (uint)_positions.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {_positions.Count} line points.");
        return index;
    }
}
