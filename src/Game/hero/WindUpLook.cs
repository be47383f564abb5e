using Skyfling.Platform.Animation;

/// <summary>
/// The hero's wind-up, drawn only: while the player pulls, the figure crouches along the pull (the
/// longer the drag, the deeper) and widens a little; on the launch it stretches along the flight and
/// springs back to its shape. It warps the drawn ragdoll (<see cref="DrawWarp"/>): no collider,
/// body or transform changes, so a run plays the same with or without it.
/// </summary>
public sealed class WindUpLook : Component
{
    /// <summary>The figure whose drawn dummy is warped. Default none (nothing is drawn warped).</summary>
    [Authored] private RagdollAnimator? _ragdoll = null;

    /// <summary>Share the figure gets shorter along the pull at the longest drag. Default 0.22.</summary>
    [Authored] private float _crouch = 0.22f;

    /// <summary>Share the figure gets longer along the flight just after a launch from the longest drag. Default 0.3.</summary>
    [Authored] private float _stretch = 0.3f;

    /// <summary>Seconds the stretch takes to spring back to the figure's own shape. Default 0.4.</summary>
    [Authored] private float _stretchSeconds = 0.4f;

    /// <summary>Metres from the hero's centre down to its feet, where the crouch is anchored. Default 0.875.</summary>
    [Authored] private float _feetBelow = 0.875f;

    private readonly DrawWarp _warp = new();
    private readonly List<MeshRenderer> _renderers = new();
    private CharacterStateController? _hero;
    private CharacterState _lastState;
    private Vec3 _axis = Vec3.UnitY;
    private float _share, _stretchTime = float.MaxValue;

    /// <summary>The warp drawn this frame (identity at rest).</summary>
    public DrawWarp Warp => _warp;

    protected override void OnStart()
    {
        _hero = GetComponent<CharacterStateController>();
        Attach();
    }

    protected override void OnDisable()
    {
        _warp.Clear();
        _stretchTime = float.MaxValue;
    }

    protected override void OnAfterFrame()
    {
        if (_hero == null) return;
        CharacterState state = _hero.CurrentState;
        if (state == CharacterState.Dragging && _lastState != CharacterState.Dragging) Attach(); // limbs made since (a face, a look from the shop) join
        if (_lastState == CharacterState.Dragging && state is CharacterState.Moving or CharacterState.MovingSuper) _stretchTime = 0f;
        _lastState = state;

        Vec3 centre = Scene.GetSystem<RenderList>().WorldMatrix(Transform).Translation;
        if (state == CharacterState.Dragging && CharacterDragManager.Instance is { IsDragging: true } drag)
        {
            _share = drag.IsInCancelZone || drag.MaxDragDistance <= 0f ? 0f : Math.Clamp(drag.DeltaMagnitude / drag.MaxDragDistance, 0f, 1f);
            if (drag.Delta.LengthSquared() > 1e-8f) _axis = new Vec3(drag.Delta.X, drag.Delta.Y, 0f);
            float squash = _crouch * _share * (2f - _share); // quick at first, easing into the deepest crouch
            _warp.Set(centre - Vec3.UnitY * _feetBelow, _axis, 1f - squash, 1f + 0.5f * squash);
            return;
        }
        if (_stretchTime < _stretchSeconds && _stretchSeconds > 0f)
        {
            _stretchTime += Time.DeltaTime;
            float t = Math.Clamp(_stretchTime / _stretchSeconds, 0f, 1f);
            // Long at once, then a damped wobble that ends in the figure's own shape.
            float amount = _stretch * _share * (1f - t) * (1f - t) * PortableMath.Cos(t * MathF.PI * 2.5f);
            _warp.Set(centre, _axis, 1f + amount, 1f - 0.5f * amount);
            return;
        }
        _warp.Clear();
    }

    private void Attach()
    {
        if (_ragdoll?.Dummy is not { } dummy) return;
        _renderers.Clear();
        dummy.GetComponentsInChildren(_renderers, includeInactive: true);
        for (int i = 0; i < _renderers.Count; i++) _renderers[i].Warp = _warp;
    }
}
