/// <summary>The faces a character can pull.</summary>
public enum Expression
{
    /// <summary>At ease, a small smile.</summary>
    Calm = 0,
    /// <summary>Frowning brows, a flat mouth: a guard on watch.</summary>
    Stern = 1,
    /// <summary>Squinting along the shot: the hero being aimed, a guard aiming.</summary>
    Aim = 2,
    /// <summary>Wide eyes and an open yell: a super flight.</summary>
    Super = 3,
    /// <summary>Eyes squeezed shut, mouth open: just took a hit.</summary>
    Hit = 4,
    /// <summary>Crossed-out eyes: down or dead.</summary>
    KnockedOut = 5,
    /// <summary>Happy closed eyes and a wide smile: a hostage brought to safety.</summary>
    Happy = 6,
    /// <summary>Wide eyes, raised brows, a small open mouth: a hostage waiting for help.</summary>
    Scared = 7,
}

/// <summary>
/// A character's face: eyes, brows and a three-piece mouth (children of its object, found by name)
/// posed for an expression that follows what the character does, with stars circling a knocked-out head. It looks the character up once
/// (through its ragdoll if the face rides on one) and reads the hero's state, a guard's aim and
/// knock-down, or a hostage's rescue; it blinks now and then. Drawing only: the face has no
/// bodies or colliders and changes nothing the simulation reads.
/// </summary>
public sealed class CharacterFace : Component
{
    /// <summary>The face when nothing else applies. Default calm.</summary>
    [Authored] private Expression _rest = Expression.Calm;

    /// <summary>Seconds the hit face shows after a hit. Default 0.6.</summary>
    [Authored] private float _hitTime = 0.6f;

    private Transform? _eyeLeft, _eyeRight, _browLeft, _browRight, _mouth, _mouthLeft, _mouthRight;
    private SceneObject? _crossLeft, _crossRight;
    private Transform? _dizzy;
    private CharacterStateController? _hero;
    private EnemyController? _guard;
    private ShootAtPlayer? _shooter;
    private GrabbableItem? _hostage;
    private Health? _health;
    private bool _found, _rescued;
    private float _hitLeft, _blinkIn = 2f, _blinkLeft;
    private Expression _shown = (Expression)(-1);
    private bool _blinkShown;
    private uint _seed;

    public Expression Current => _shown;

    protected override void OnCreate()
    {
        _eyeLeft = Transform.Find("EyeLeft");
        _eyeRight = Transform.Find("EyeRight");
        _browLeft = Transform.Find("BrowLeft");
        _browRight = Transform.Find("BrowRight");
        _mouth = Transform.Find("Mouth");
        _mouthLeft = Transform.Find("MouthLeft");
        _mouthRight = Transform.Find("MouthRight");
        _crossLeft = Transform.Find("CrossLeft")?.SceneObject;
        _crossRight = Transform.Find("CrossRight")?.SceneObject;
        _dizzy = Transform.Find("Dizzy");
        // Faces in a crowd blink out of step.
        _seed = (uint)SceneObject.GetHashCode();
        _blinkIn = 1.5f + (_seed & 0xFF) / 128f;
    }

    /// <summary>Finds whose face this is: up the objects, and from a ragdoll's part to the character it mirrors.</summary>
    private void FindCharacter()
    {
        _found = true;
        Transform? t = Transform;
        while (t != null)
        {
            SceneObject obj = t.SceneObject;
            if (obj.GetComponent<RagdollPart>()?.Character is { } character)
            {
                t = character.Transform;
                continue;
            }
            _hero ??= obj.GetComponent<CharacterStateController>();
            _guard ??= obj.GetComponent<EnemyController>();
            _shooter ??= obj.GetComponent<ShootAtPlayer>();
            _hostage ??= obj.GetComponent<GrabbableItem>();
            _health ??= obj.GetComponent<Health>();
            t = t.Parent;
        }
        _health?.OnDamageTaken.AddListener(OnHit);
        _hostage?.OnDisableGrabbing.AddListener(OnRescued);
    }

    private void OnHit() => _hitLeft = _hitTime;
    private void OnRescued() => _rescued = true;

    protected override void OnFrame()
    {
        if (!_found) FindCharacter();
        float dt = Time.UnscaledDeltaTime;
        _hitLeft = MathF.Max(0f, _hitLeft - dt);
        Expression wanted = Choose();
        // Cartoon stars circle above a knocked-out head, upright however the head lies.
        if (_dizzy != null && wanted == Expression.KnockedOut)
            _dizzy.SetPositionAndRotation(Transform.Position + new Vec3(0f, 0.3f, 0f), Rotations.Euler(0f, Time.UnscaledTime * 240f, 0f));

        _blinkIn -= dt;
        if (_blinkIn <= 0f)
        {
            _blinkLeft = 0.11f;
            _seed = _seed * 1664525u + 1013904223u;
            _blinkIn = 2.2f + 2f * (_seed >> 8) / 16777216f;
        }
        _blinkLeft = MathF.Max(0f, _blinkLeft - dt);
        bool blink = _blinkLeft > 0f && wanted is Expression.Calm or Expression.Stern or Expression.Aim or Expression.Scared;
        if (wanted == _shown && blink == _blinkShown) return;
        _shown = wanted;
        _blinkShown = blink;
        Pose(wanted, blink);
    }

    private Expression Choose()
    {
        bool dead = _health != null && _health.IsDead();
        if (_hero != null)
        {
            if (dead || _hero.CurrentState == CharacterState.Dead) return Expression.KnockedOut;
            if (_hitLeft > 0f) return Expression.Hit;
            return _hero.CurrentState switch
            {
                CharacterState.Dragging => Expression.Aim,
                CharacterState.MovingSuper => Expression.Super,
                _ => _rest,
            };
        }
        if (_guard != null)
        {
            if (dead || _guard.IsDown) return Expression.KnockedOut;
            if (_hitLeft > 0f) return Expression.Hit;
            return _shooter != null && (_shooter.IsWindingUp || _shooter.SeesPlayer) ? Expression.Aim : _rest;
        }
        if (_hostage != null)
        {
            if (dead) return Expression.KnockedOut;
            if (_rescued) return Expression.Happy;
            return _hostage.IsConnectedToGrabbingPoint() ? Expression.Calm : Expression.Scared;
        }
        return _rest;
    }

    // Poses: eye height (1 = open), brow tilt in degrees (+ = inner ends down, a frown) and lift,
    // mouth width and height, and the tilt of the mouth's corners (+ = up, a smile).
    private void Pose(Expression e, bool blink)
    {
        (float eye, float brow, float lift, float mouthWide, float mouthTall, float corners) = e switch
        {
            Expression.Stern => (0.9f, 22f, -0.005f, 0.8f, 1f, -12f),
            Expression.Aim => (0.5f, 28f, -0.01f, 0.7f, 1f, -18f),
            Expression.Super => (1.3f, -15f, 0.02f, 0.9f, 3.6f, 0f),
            Expression.Hit => (0.15f, -25f, 0.01f, 0.8f, 2.4f, -25f),
            Expression.KnockedOut => (0f, 0f, 0f, 0.7f, 2f, -20f),
            Expression.Happy => (0.3f, -10f, 0.02f, 1.2f, 1.4f, 38f),
            Expression.Scared => (1.25f, -25f, 0.02f, 0.6f, 2.6f, -15f),
            _ => (1f, 0f, 0f, 1f, 1f, 22f),
        };
        if (blink) eye = 0.12f;
        bool crossed = e == Expression.KnockedOut;
        SetEye(_eyeLeft, crossed ? 0f : eye);
        SetEye(_eyeRight, crossed ? 0f : eye);
        _crossLeft?.SetActive(crossed);
        _crossRight?.SetActive(crossed);
        _dizzy?.SceneObject.SetActive(crossed);
        SetBrow(_browLeft, -brow, lift, crossed);
        SetBrow(_browRight, brow, lift, crossed);
        if (_mouth != null) _mouth.LocalScale = new Vec3(mouthWide, mouthTall, 1f);
        // Corners hidden while the mouth is open wide.
        bool open = mouthTall > 2f;
        SetCorner(_mouthLeft, -corners, open);
        SetCorner(_mouthRight, corners, open);
    }

    private static void SetEye(Transform? eye, float open)
    {
        if (eye != null) eye.LocalScale = new Vec3(1f, MathF.Max(open, 0.001f), 1f);
    }

    private static void SetBrow(Transform? brow, float tilt, float lift, bool hidden)
    {
        if (brow == null) return;
        brow.SceneObject.SetActive(!hidden);
        Vec3 at = brow.LocalPosition;
        brow.LocalRotation = Rotations.Euler(0f, 0f, tilt);
        brow.LocalPosition = at with { Y = BrowHeight + lift };
    }

    private const float BrowHeight = 0.07f;

    private static void SetCorner(Transform? corner, float tilt, bool hidden)
    {
        if (corner == null) return;
        corner.SceneObject.SetActive(!hidden);
        corner.LocalRotation = Rotations.Euler(0f, 0f, tilt);
    }
}
