using Skyfling.Platform.Physics;
using Skyfling.Tests.Game.Drag;

namespace Skyfling.Tests.Game.Hero;

/// <summary>
/// A drag manager and a hero built in code the way the hero template is: body, state machine,
/// health, grab detector, launch and rotation, and the contact damage on an object of its own.
/// Gravity is off, so a launched hero keeps its speed until a test stops it.
/// </summary>
internal sealed class HeroFixture
{
    public readonly TestHost Host = new();
    public readonly CharacterDragManager Manager;
    public readonly SceneObject Hero;
    public readonly PhysicsBody Body;
    public readonly CharacterStateController States;
    public readonly Health Health;
    public readonly GrabbableDetector Detector;
    public readonly DamageOnTouch Damage;
    public readonly RotateByDrag Rotator;
    public readonly Animator Animator;
    public readonly List<string> Events = new();

    /// <summary>The parameters of the hero's animator and one state without transitions: nothing consumes a trigger, so tests see what was set.</summary>
    public static AnimatorController Parameters() => new()
    {
        States = { new AnimatorState { Name = "Still" } },
        Parameters =
        {
            new AnimatorParameter { Name = "MoveStart", Type = AnimatorParameterType.Trigger },
            new AnimatorParameter { Name = "MoveEnd", Type = AnimatorParameterType.Trigger },
            new AnimatorParameter { Name = "Super", Type = AnimatorParameterType.Bool },
            new AnimatorParameter { Name = "DirectionX", Type = AnimatorParameterType.Float },
            new AnimatorParameter { Name = "DirectionY", Type = AnimatorParameterType.Float },
        },
    };

    public HeroFixture(float velocityReturnToIdle = 0.5f, float movementDuration = 1f, bool unscaledAnimator = false, Action<SceneObject>? addParts = null)
    {
        Manager = Host.Object("Drag manager").AddComponent<CharacterDragManager>();

        Hero = new SceneObject("Hero");
        Body = Hero.AddComponent<PhysicsBody>();
        Body.UseGravity = false;
        Hero.Attach(new SphereCollider());
        Health = Hero.Attach(new Health().With("_maxHealth", 3));
        Detector = Hero.AddComponent<GrabbableDetector>();
        Hero.AddComponent<MoveRigidbodyByDrag>();
        Animator = Hero.AddComponent<Animator>();
        Animator.Controller = Parameters();
        Hero.Attach(new AnimateByDrag().With("_animator", Animator));
        Rotator = Hero.Attach(new RotateByDrag().With("_rotateSpeed", 30f).With("_rotateTowardsOriginSpeed", 30f));
        addParts?.Invoke(Hero);
        var damageObject = new SceneObject("Contact damage");
        damageObject.Transform.SetParent(Hero.Transform, keepWorldPose: false);
        Damage = damageObject.AddComponent<DamageOnTouch>();
        States = Hero.Attach(new CharacterStateController()
            .With("_velocityReturnToIdle", velocityReturnToIdle)
            .With("_movementDuration", movementDuration)
            .With("_damageOnTouch", Damage)
            .With("_animator", Animator)
            .With("_toUseUnscaledTime", unscaledAnimator));
        Host.Scene.Add(Hero);

        States.OnStateChange.AddListener(() => Events.Add(States.CurrentState.ToString()));
        States.OnNormalSpeed.AddListener(() => Events.Add("normal speed"));
        States.OnSuperSpeed.AddListener(() => Events.Add("super speed"));
        States.OnDragingStart.AddListener(() => Events.Add("drag start"));
        States.OnDragingRelease.AddListener(() => Events.Add("release"));
        States.OnReturnIdle.AddListener(() => Events.Add("return idle"));
        Host.Seconds(1.1f);
    }

    public bool DamageOn => Damage.SceneObject.ActiveSelf && Damage.IsEnabled;

    /// <summary>A drag of <paramref name="pixels"/> (finger motion), up to the frame in which the push lands (one after the release).</summary>
    public void Fling(Vec2 pixels, int steps = 3)
    {
        Host.Drag(new Vec2(500, 500), new Vec2(500, 500) + pixels, steps);
        Host.Frames(2);
    }

    public void Stop()
    {
        Body.Velocity = Vec3.Zero;
        Body.AngularVelocity = Vec3.Zero;
    }
}
