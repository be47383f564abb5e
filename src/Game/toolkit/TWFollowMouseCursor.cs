using System.Collections;

namespace Tidewater;

/// <summary>
/// A UI element that chases the mouse by at most <c>speed</c> pixels per frame and fades in or out
/// on <see cref="Toggle"/>. Its position is the pixel it sits on (z = 0); a UiRect on the object is
/// placed there too.
/// </summary>
public sealed class TWFollowMouseCursor : Component
{
    private const string FadeRoutine = "ToggleAnimation";

    /// <summary>Whether the element starts faded in. Default on.</summary>
    [Authored] private bool startEnabled = true;

    /// <summary>Largest step towards the mouse in pixels per frame (not scaled by frame time). Default 0.</summary>
    [Authored] private float speed = 0f;

    /// <summary>The group whose alpha fades the element. Default none (no fading shown).</summary>
    [Authored] private UiGroup? canvasImage = null;

    /// <summary>Seconds between two of the ten fade steps. Default 0.05 (a 0.5 s fade).</summary>
    [Authored] private float speedFade = 0.05f;

    private bool isEnabled;
    private Transform _transform = null!;
    private UiRect? _rect;
    private bool _started;

    /// <summary>Whether the element is faded in; changes only at the end of a fade.</summary>
    public bool IsFadedIn => isEnabled;

    protected override void OnStart()
    {
        isEnabled = startEnabled;
        SetAlpha(startEnabled ? 1f : 0f);
        _transform = Transform;
        _rect = GetComponent<UiRect>();
        _started = true;
    }

    protected override void OnFrame()
    {
        if (!_started) return;
        TWCursorChase.Step(_transform, _rect, Input.MousePosition, speed);
    }

    /// <summary>Fades the element in if it is faded out, else out. A toggle during a fade starts a second one in the same direction.</summary>
    public void Toggle() => StartRoutine(ToggleAnimation(!isEnabled), FadeRoutine);

    private IEnumerator ToggleAnimation(bool value)
    {
        Wait step = Wait.Seconds(speedFade);
        if (value)
        {
            for (float i = 0f; i < 1f; i += 0.1f)
            {
                SetAlpha(i);
                yield return step;
            }
            SetAlpha(1f);
            isEnabled = true;
        }
        else
        {
            for (float i = 1f; i > 0f; i -= 0.1f)
            {
                SetAlpha(i);
                yield return step;
            }
            SetAlpha(0f);
            isEnabled = false;
        }
    }

    private void SetAlpha(float alpha)
    {
        if (canvasImage != null) canvasImage.Alpha = alpha;
    }
}
