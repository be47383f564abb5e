using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.UI;

/// <summary>
/// Shows another label's text on this object's label while that label is on screen, and takes
/// another object's scale along with it: a HUD counter under a panel that counts the same coins as
/// the panel's own counter counts up, jolting with it. When the other label leaves the screen this
/// label keeps the last text it showed.
/// </summary>
public sealed class LabelEcho : Component
{
    /// <summary>The label whose text is shown. Default none (nothing is echoed).</summary>
    [Authored] private TextLabel? _source = null;

    /// <summary>The object whose scale this one takes while the label is shown. Default none.</summary>
    [Authored] private Transform? _scaleSource = null;

    private TextLabel? _label;
    private bool _echoing;

    protected override void OnStart() => _label = SceneObject.GetComponent<TextLabel>();

    protected override void OnFrame()
    {
        bool shown = _source != null && _source.SceneObject.ActiveInHierarchy;
        if (shown && _label != null) _label.Text = _source!.Text;
        if (_scaleSource != null && (shown || _echoing)) Transform.LocalScale = shown ? _scaleSource.LocalScale : Vec3.One;
        _echoing = shown;
    }
}
