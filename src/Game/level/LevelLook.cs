/// <summary>
/// Puts a chapter's look on the whole scene when the level starts: sky, sun, ambient light, and
/// its materials in place of the shared ones on every renderer (the tower's as well as the level's).
/// Without a look the scene keeps what it was authored with.
/// </summary>
public sealed class LevelLook : Component
{
    /// <summary>The chapter's look. Default none.</summary>
    [Authored] private ChapterLook? _look = null;

    public ChapterLook? Look => _look;

    protected override void OnStart()
    {
        if (_look == null) return;
        _look.ApplyTo(Scene.GetSystem<RenderList>().Look);
        // A short fade from the dimmed sky: starting or retrying a level reads as a new scene, not a jump cut.
        if (_look.FadeIn > 0f) Scene.GetSystem<ScreenFlash>().Flash(ColorRGBA.Lerp(_look.Sky, ColorRGBA.Black, 0.55f), _look.FadeIn);
        foreach (Camera camera in Scene.FindAll<Camera>()) camera.Background = _look.Sky;
        foreach (DirectionalLight sun in Scene.FindAll<DirectionalLight>())
        {
            sun.Color = _look.SunColor;
            sun.Intensity = _look.SunIntensity;
            sun.Ambient = _look.Ambient;
        }
        if (_look.Materials.Length == 0) return;
        Scene.ForEachObject(obj =>
        {
            foreach (Component component in obj.Components)
                if (component is MeshRenderer renderer) Swap(renderer);
        });
    }

    /// <summary>Gives the look's materials to what was added after the level started (a piece placed in the editor).</summary>
    public void Recolour(SceneObject added)
    {
        if (_look == null || _look.Materials.Length == 0) return;
        foreach (MeshRenderer renderer in added.GetComponentsInChildren<MeshRenderer>()) Swap(renderer);
    }

    private void Swap(MeshRenderer renderer)
    {
        foreach (MaterialSwap swap in _look!.Materials)
            if (swap.From != null && ReferenceEquals(renderer.Material, swap.From)) { renderer.Material = swap.To; return; }
    }
}
