namespace Tidewater;

/// <summary>One slot of a pop-up: a title and an icon, filled by code and switched on or off.</summary>
public sealed class TWUnlockedItemUI : Component
{
    /// <summary>The slot's title. Default none.</summary>
    [Authored] private TextLabel? _txtTitle = null;

    /// <summary>The slot's icon. Default none.</summary>
    [Authored] private UiImage? _imgIcon = null;

    /// <summary>Writes the title and sets the icon's picture (images draw shapes, so the picture is a shape).</summary>
    public void Init(string text, ImageShape sprite)
    {
        if (_txtTitle != null) _txtTitle.Text = text;
        if (_imgIcon != null) _imgIcon.Shape = sprite;
    }

    /// <summary>Switches the slot's own object on or off.</summary>
    public void SetEnabled(bool enabled) => SceneObject.SetActive(enabled);
}
