/// <summary>
/// Dresses the hero it sits on in the looks the catalogue says it wears: shirt and headband colours
/// on the drawn parts (the ragdoll's copies included), a hat on the head and a trail on the hips,
/// both made from their look's template. Only renderers and particles change: no collider, body,
/// mass or timing does, so a level plays exactly the same in any look. Follows the catalogue's
/// changes (the level waits behind the menus while the player shops).
/// </summary>
public sealed class HeroLook : Component
{
    /// <summary>The catalogue; none takes the first in the scene, and a scene without one leaves the hero as authored.</summary>
    [Authored] private LookCatalog? _catalog = null;

    /// <summary>Name of the shared material the shirt replaces. Default "hero".</summary>
    [Authored] private string _shirtMaterial = "hero";

    /// <summary>Name of the shared material the headband replaces. Default "hero-headband".</summary>
    [Authored] private string _headbandMaterial = "hero-headband";

    private readonly List<MeshRenderer> _shirt = new();
    private readonly List<MeshRenderer> _headband = new();
    private readonly Material _shirtLook = new("hero-look-shirt", ColorRGBA.White);
    private readonly Material _headbandLook = new("hero-look-headband", ColorRGBA.White);
    private Material? _shirtDefault, _headbandDefault;
    private SceneObject? _hat, _trail;
    private Action? _apply;

    /// <summary>The hat being worn, if any.</summary>
    public SceneObject? Hat => _hat;

    /// <summary>The trail being worn, if any.</summary>
    public SceneObject? Trail => _trail;

    protected override void OnStart()
    {
        _catalog ??= Scene.FindFirst<LookCatalog>();
        if (_catalog == null) return;
        FindParts();
        _apply = Apply;
        _catalog.OnChanged.AddListener(_apply);
        Apply();
    }

    protected override void OnDestroy()
    {
        if (_catalog != null && _apply != null) _catalog.OnChanged.RemoveListener(_apply);
    }

    /// <summary>Puts on what the catalogue says is worn now.</summary>
    public void Apply()
    {
        if (_catalog == null) return;
        Recolour(_shirt, _shirtLook, _shirtDefault, _catalog.Worn(LookKind.Shirt));
        Recolour(_headband, _headbandLook, _headbandDefault, _catalog.Worn(LookKind.Headband));
        _hat = Replace(_hat, _catalog.Worn(LookKind.Hat), Part(HumanBone.Head));
        _trail = Replace(_trail, _catalog.Worn(LookKind.Trail), Part(HumanBone.Pelvis));
    }

    private static void Recolour(List<MeshRenderer> renderers, Material look, Material? authored, HeroLookItem? worn)
    {
        if (worn != null) look.Color = worn.Color;
        Material? material = worn != null ? look : authored;
        foreach (MeshRenderer renderer in renderers)
            if (!renderer.IsDestroyed) renderer.Material = material;
    }

    private SceneObject? Replace(SceneObject? current, HeroLookItem? worn, Transform? on)
    {
        if (current != null && !current.IsDestroyed) Scene.Destroy(current);
        if (worn?.Template == null || on == null) return null;
        SceneObject copy = Instantiate(worn.Template, on);
        copy.Name = worn.Name;
        return copy;
    }

    // The drawn part of a bone: the ragdoll's body part when there is one (it carries the looks), else the bone.
    private Transform? Part(HumanBone bone)
    {
        RagdollAnimator? ragdoll = GetComponentInChildren<RagdollAnimator>();
        return ragdoll?.GetDummyBone(bone) ?? GetComponentInChildren<Skeleton>()?[bone];
    }

    private void FindParts()
    {
        Collect(Transform);
        if (Part(HumanBone.Pelvis)?.Parent is { } dummy && !dummy.IsChildOf(Transform)) Collect(dummy);
    }

    private void Collect(Transform root)
    {
        foreach (MeshRenderer renderer in root.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            string? name = renderer.Material?.Name;
            if (name == _shirtMaterial)
            {
                _shirtDefault ??= renderer.Material;
                _shirt.Add(renderer);
            }
            else if (name == _headbandMaterial)
            {
                _headbandDefault ??= renderer.Material;
                _headband.Add(renderer);
            }
        }
    }
}
