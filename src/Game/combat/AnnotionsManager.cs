/// <summary>
/// Announces the first four kills of a level, each with its own sound and floating text, in order;
/// from the fifth kill on it stays silent. <see cref="OnKill"/> is for authored event lists (for
/// example the enemies' kill events). The count starts over only with a new component, that is with
/// a new scene load.
/// </summary>
public sealed class AnnotionsManager : Component
{
    /// <summary>Sound of the first kill. Default none (silent).</summary>
    [Authored] private AudioSource? _firstKill = null;

    /// <summary>Sound of the second kill. Default none.</summary>
    [Authored] private AudioSource? _secondKill = null;

    /// <summary>Sound of the third kill. Default none.</summary>
    [Authored] private AudioSource? _thirdKill = null;

    /// <summary>Sound of the fourth kill. Default none.</summary>
    [Authored] private AudioSource? _fourthKill = null;

    /// <summary>Text template shown at the first kill. Default none (no text).</summary>
    [Authored] private SceneObject? _firstKillText = null;

    /// <summary>Text template shown at the second kill. Default none.</summary>
    [Authored] private SceneObject? _secondKillText = null;

    /// <summary>Text template shown at the third kill. Default none.</summary>
    [Authored] private SceneObject? _thirdKillText = null;

    /// <summary>Text template shown at the fourth kill. Default none.</summary>
    [Authored] private SceneObject? _fourthKillText = null;

    /// <summary>Euler degrees of each text's world rotation. Default zero.</summary>
    [Authored] private Vec3 _RotationOffset = Vec3.Zero;

    /// <summary>Where the texts appear. Default none (at this object).</summary>
    [Authored] private Transform? _InstatiationPosition = null;

    private int _killCount;

    public int KillCount => _killCount;

    /// <summary>Announces the next kill: the first four each play their sound and show their text.</summary>
    public void OnKill()
    {
        int n = _killCount;
        _killCount = n + 1;
        AudioSource? sound;
        SceneObject? text;
        switch (n)
        {
            case 0: sound = _firstKill; text = _firstKillText; break;
            case 1: sound = _secondKill; text = _secondKillText; break;
            case 2: sound = _thirdKill; text = _thirdKillText; break;
            case 3: sound = _fourthKill; text = _fourthKillText; break;
            default: return;
        }
        sound?.Play();
        if (text == null) return;
        Vec3 position = (_InstatiationPosition ?? Transform).Position;
        Spawn(text, position, Rotations.Euler(_RotationOffset));
    }
}
