namespace Tidewater;

/// <summary>One key binding of a <see cref="TWKeyInputManager"/>: events for the key going down, held, and up.</summary>
[AuthoredData]
public sealed class TWKeyBind
{
    /// <summary>A label for authoring; the logic never reads it. Default empty.</summary>
    public string name = "";

    /// <summary>The key. Default none.</summary>
    public Key keyCode = Key.None;

    /// <summary>Raised in the frame the key goes down.</summary>
    public EventList onKeyDown = new();

    /// <summary>Raised in every frame the key is held, the frame it goes down included.</summary>
    public EventList onKeyPressed = new();

    /// <summary>Raised in the frame the key is released.</summary>
    public EventList onKeyUp = new();
}
