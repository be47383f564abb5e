using Tidewater;

namespace Skyfling.Tests.Game.Toolkit;

/// <summary>Key bindings raise down, held and up in their frames, bindings in list order.</summary>
public class TWKeyInputManagerTests
{
    [Fact]
    public void Binds_RaiseDownHeldAndUp_InListOrder()
    {
        var host = new TestHost();
        var calls = new List<string>();
        TWKeyBind Bind(string name, Key key)
        {
            var bind = new TWKeyBind { name = name, keyCode = key };
            bind.onKeyDown.AddListener(() => calls.Add(name + " down"));
            bind.onKeyPressed.AddListener(() => calls.Add(name + " held"));
            bind.onKeyUp.AddListener(() => calls.Add(name + " up"));
            return bind;
        }
        var manager = host.Object("Keys").AddComponent<TWKeyInputManager>();
        manager.keyboardBinds.Add(Bind("jump", Key.Space));
        manager.keyboardBinds.Add(Bind("other jump", Key.Space));
        manager.keyboardBinds.Add(Bind("restart", Key.R));
        host.Frames();

        host.Input.SetKey(Key.Space, true);
        host.Frames();
        Assert.Equal(new[] { "jump down", "jump held", "other jump down", "other jump held" }, calls);

        calls.Clear();
        host.Frames();
        Assert.Equal(new[] { "jump held", "other jump held" }, calls);

        calls.Clear();
        host.Input.SetKey(Key.Space, false);
        host.Input.SetKey(Key.R, true);
        host.Frames();
        Assert.Equal(new[] { "jump up", "other jump up", "restart down", "restart held" }, calls);
    }
}
