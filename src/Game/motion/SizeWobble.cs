/// <summary>Pulses the object's scale between two factors of its start scale along a sine of game time.</summary>
public sealed class SizeWobble : Component
{
    /// <summary>Angular speed of the pulse, radians per second of game time. Default 1.</summary>
    [Authored] public float speed = 1f;

    /// <summary>Factor of the start scale at the low end. Default 0.1.</summary>
    [Authored] public float minScale = 0.1f;

    /// <summary>Factor of the start scale at the high end. Default 1.</summary>
    [Authored] public float maxScale = 1f;

    /// <summary>Shift of the pulse in seconds, so neighbouring props do not pulse in step. Default -0.3.</summary>
    [Authored] public float offset = -0.3f;

    /// <summary>Square the pulse so it lingers near the small end. Default true.</summary>
    [Authored] public bool exponential = true;

    private Vec3 _localScale;

    protected override void OnStart() => _localScale = Transform.LocalScale;

    protected override void OnFrame() => Transform.LocalScale = _localScale * ScaleFactor(Time.Time);

    /// <summary>The factor applied to the start scale at the given game time.</summary>
    public float ScaleFactor(float gameTime)
    {
        float a = (PortableMath.Sin((gameTime + offset) * speed) + 1f) * 0.5f;
        if (exponential) a *= a;
        a = Math.Clamp(a, 0f, 1f);
        return minScale + (maxScale - minScale) * a;
    }
}
