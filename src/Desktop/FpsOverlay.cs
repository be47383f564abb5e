using Tidewater;

namespace Skyfling.Desktop;

/// <summary>
/// The F1 overlay: a <see cref="TWFpsCounter"/> on an object of its own in the active scene, made when the
/// overlay is shown (again after a scene load) and removed when it is hidden, so each showing samples afresh.
/// </summary>
internal sealed class FpsOverlay
{
    private SceneObject? _holder;

    public void Sync(Scene scene, bool shown)
    {
        if (_holder != null && (_holder.Scene != scene || _holder.IsDestroyed)) _holder = null;
        if (shown && _holder == null)
        {
            _holder = scene.CreateObject("Frame-rate overlay");
            _holder.AddComponent<TWFpsCounter>();
        }
        else if (!shown && _holder != null)
        {
            scene.Destroy(_holder);
            _holder = null;
        }
    }
}
