using Skyfling.Platform.Core;
using Skyfling.Platform.Rendering;

namespace Skyfling.Platform.Physics;

/// <summary>Shows that a trigger was entered: swaps a renderer's material for a short while, then puts the old one back.</summary>
public sealed class TriggerFlash : Component
{
    /// <summary>Default none: the renderer on this object. The renderer whose material flashes.</summary>
    [Authored] private MeshRenderer? _renderer;

    /// <summary>Default none (nothing flashes). The material shown while flashing.</summary>
    [Authored] private Material? _flashMaterial;

    /// <summary>Default 0.3. Seconds of game time the flash lasts.</summary>
    [Authored] private float _flashDuration = 0.3f;

    private Material? _restingMaterial;
    private float _flashEnd;
    private bool _flashing;

    public MeshRenderer? Renderer { get => _renderer; set => _renderer = value; }
    public Material? FlashMaterial { get => _flashMaterial; set => _flashMaterial = value; }
    public float FlashDuration { get => _flashDuration; set => _flashDuration = value; }

    /// <summary>Entries seen since the object was created.</summary>
    public int EntryCount { get; private set; }

    public bool IsFlashing => _flashing;

    protected override void OnCreate() => _renderer ??= GetComponent<MeshRenderer>();

    protected override void OnTriggerEnter(Collider other)
    {
        EntryCount++;
        if (_renderer == null || _flashMaterial == null) return;
        if (!_flashing) _restingMaterial = _renderer.Material;
        _renderer.Material = _flashMaterial;
        _flashing = true;
        _flashEnd = Time.Time + _flashDuration;
    }

    protected override void OnFrame()
    {
        if (!_flashing || Time.Time < _flashEnd) return;
        _flashing = false;
        if (_renderer != null) _renderer.Material = _restingMaterial;
    }
}
