namespace Tidewater;

/// <summary>Raises each binding's key events every frame, bindings in list order.</summary>
public sealed class TWKeyInputManager : Component
{
    /// <summary>The key bindings, checked in order. Default empty.</summary>
    [Authored] public List<TWKeyBind> keyboardBinds = new();

    protected override void OnFrame()
    {
        InputState input = Input;
        for (int i = 0; i < keyboardBinds.Count; i++)
        {
            TWKeyBind bind = keyboardBinds[i];
            if (bind == null) continue; // an empty slot in the authored list binds nothing
            if (input.GetKeyDown(bind.keyCode)) bind.onKeyDown.Invoke();
            if (input.GetKey(bind.keyCode)) bind.onKeyPressed.Invoke();
            if (input.GetKeyUp(bind.keyCode)) bind.onKeyUp.Invoke();
        }
    }
}
