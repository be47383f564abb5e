using System.Numerics;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Rendering;

/// <summary>
/// The space a perspective camera sees, for skipping what lies outside it: a bounding sphere is
/// tested against the near and far planes and the four sides, in the camera's own axes. The
/// default value sees everything.
/// </summary>
public readonly struct ViewVolume
{
    private readonly Vector3 _eye, _forward, _up, _right;
    private readonly float _near, _far;
    private readonly float _cosX, _sinX, _cosY, _sinY;
    private readonly bool _valid;

    public ViewVolume(Vector3 eye, Vector3 forward, Vector3 up, float fovY, float aspect, float near, float far)
    {
        _eye = eye;
        _forward = Vector3.Normalize(forward);
        _right = Vector3.Normalize(Vector3.Cross(_forward, up));
        _up = Vector3.Cross(_right, _forward);
        _near = near;
        _far = far;
        float halfY = fovY * 0.5f * Angles.Deg2Rad;
        float halfX = MathF.Atan(MathF.Tan(halfY) * aspect);
        (_sinY, _cosY) = MathF.SinCos(halfY);
        (_sinX, _cosX) = MathF.SinCos(halfX);
        _valid = float.IsFinite(_right.X) && aspect > 0f;
    }

    /// <summary>What <paramref name="camera"/> sees on a screen of <paramref name="aspect"/> (width over height), in world space.</summary>
    public static ViewVolume Of(Camera camera, float aspect)
    {
        Quat rotation = camera.Transform.Rotation;
        return new ViewVolume(camera.Transform.Position, Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitY, rotation),
            camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);
    }

    /// <summary>Whether a unit shape of <paramref name="radius"/> drawn with <paramref name="matrix"/> may be seen.</summary>
    public bool Sees(in Matrix4x4 matrix, float radius)
    {
        if (!_valid) return true;
        float scale = MathF.Sqrt(MathF.Max(new Vector3(matrix.M11, matrix.M12, matrix.M13).LengthSquared(),
            MathF.Max(new Vector3(matrix.M21, matrix.M22, matrix.M23).LengthSquared(), new Vector3(matrix.M31, matrix.M32, matrix.M33).LengthSquared())));
        float r = radius * scale;
        if (!float.IsFinite(r)) return true;
        Vector3 d = matrix.Translation - _eye;
        float z = Vector3.Dot(d, _forward);
        if (z < _near - r || z > _far + r) return false;
        float x = MathF.Abs(Vector3.Dot(d, _right)), y = MathF.Abs(Vector3.Dot(d, _up));
        // Distance to each side plane (through the eye, tilted by the half angle): outside when beyond r.
        return x * _cosX - z * _sinX <= r && y * _cosY - z * _sinY <= r;
    }
}

