using Skyfling.Platform.Core;
using Skyfling.Platform.Feedback;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Cameras;

/// <summary>
/// Shakes what a virtual camera on the same object shows: smooth pseudo-random offsets of position
/// and rotation, scaled by <see cref="AmplitudeGain"/> and sped up by <see cref="FrequencyGain"/>.
/// A gain of 0 leaves the camera exactly still; a shake is a gain above 0. Runs on unscaled time so
/// a shake keeps its pace during slow motion.
/// </summary>
public sealed class CameraNoise : Component
{
    /// <summary>Multiplier of the offsets; 0 = no noise. Default 0.</summary>
    [Authored] private float _amplitudeGain;

    /// <summary>Multiplier of <see cref="_frequency"/>. Default 1.</summary>
    [Authored] private float _frequencyGain = 1f;

    /// <summary>Base wobbles per second. Default 12.</summary>
    [Authored] private float _frequency = 12f;

    /// <summary>Largest position offset per axis at gain 1, in metres (camera space). Default (0.15, 0.15, 0).</summary>
    [Authored] private Vec3 _positionAmplitude = new(0.15f, 0.15f, 0f);

    /// <summary>Largest turn per axis at gain 1, in degrees (pitch, yaw, roll). Default (0.6, 0.6, 1.2).</summary>
    [Authored] private Vec3 _rotationAmplitude = new(0.6f, 0.6f, 1.2f);

    private float _phase;

    public float AmplitudeGain { get => _amplitudeGain; set => _amplitudeGain = MathF.Max(0f, value); }
    public float FrequencyGain { get => _frequencyGain; set => _frequencyGain = MathF.Max(0f, value); }
    public float Frequency { get => _frequency; set => _frequency = MathF.Max(0f, value); }
    public Vec3 PositionAmplitude { get => _positionAmplitude; set => _positionAmplitude = value; }
    public Vec3 RotationAmplitude { get => _rotationAmplitude; set => _rotationAmplitude = value; }

    /// <summary>For authored wiring: start a shake of this gain.</summary>
    public void SetAmplitudeGain(float gain) => AmplitudeGain = gain;

    /// <summary>The phase moves with the gains' product, so changing a gain never jumps the pattern.</summary>
    internal void Advance(float dt) => _phase += dt * _frequency * _frequencyGain;

    internal CameraState Apply(in CameraState state)
    {
        if (_amplitudeGain <= 0f || ComfortSettings.Of(Scene.Engine).ReduceShake) return state;
        float t = _phase;
        var offset = new Vec3(Wobble(t, 0.0f), Wobble(t, 1.7f), Wobble(t, 3.1f)) * _positionAmplitude * _amplitudeGain;
        var turn = new Vec3(Wobble(t, 4.3f), Wobble(t, 5.9f), Wobble(t, 7.3f)) * _rotationAmplitude * _amplitudeGain;
        Quat rotation = Quat.Normalize(PortableMath.Multiply(state.Rotation, Rotations.Euler(turn)));
        return state with { Position = state.Position + PortableMath.Rotate(offset, state.Rotation), Rotation = rotation };
    }

    /// <summary>Three incommensurate sines: smooth, never repeating visibly, within -1..1.</summary>
    private static float Wobble(float t, float seed) =>
        (PortableMath.Sin(t * 6.2832f + seed) * 0.5f + PortableMath.Sin(t * 3.7f * 2.19f + seed * 2.3f) * 0.3f + PortableMath.Sin(t * 8.9f + seed * 0.7f) * 0.2f);
}
