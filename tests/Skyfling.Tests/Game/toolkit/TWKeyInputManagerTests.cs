/*
 * Checks that key bindings turn simulated key states into down, held and up calls, whether they
 * are built in code or loaded from a scene file. The first test records the calls of three
 * bindings in one list, so both the frame and the order of a call can be compared. The second
 * writes a scene to a temporary folder, builds it through the content library and watches a key
 * restart a timer. In both, a key state is set first and takes effect in the next host frame.
 */
using Skyfling.Platform.Content;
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
        // Two bindings share Space, so the expected lists show that one does not use up the key
        // for the other.
        manager.keyboardBinds.Add(Bind("jump", Key.Space));
        manager.keyboardBinds.Add(Bind("other jump", Key.Space));
        manager.keyboardBinds.Add(Bind("restart", Key.R));
        host.Frames();

        host.Input.SetKey(Key.Space, true);
        host.Frames();
        // A press raises down and held in the same frame, and the calls are grouped by binding,
        // not by kind of event.
        Assert.Equal(new[] { "jump down", "jump held", "other jump down", "other jump held" }, calls);

        calls.Clear();
        host.Frames();
        Assert.Equal(new[] { "jump held", "other jump held" }, calls);

        calls.Clear();
        host.Input.SetKey(Key.Space, false);
        host.Input.SetKey(Key.R, true);
        host.Frames();
        // The frame of the release raises up without a last held.
        Assert.Equal(new[] { "jump up", "other jump up", "restart down", "restart held" }, calls);
    }

    [Fact]
    public void AuthoredBinds_LoadFromContent_AndCallTheirListeners()
    {
        string root = Directory.CreateTempSubdirectory("skyfling-keys-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            // "#timer" points at the id of the first object, and the scene name "keys" used below
            // matches this file's name without its extension.
            File.WriteAllText(Path.Combine(root, "scenes", "keys.json"), """
            {
              "version": 1,
              "objects": [
                { "name": "Timer", "id": "timer", "components": [{ "type": "TWTimer", "time": 5 }] },
                { "name": "Keys", "components": [{
                  "type": "TWKeyInputManager",
                  "keyboardBinds": [{
                    "name": "restart timer", "keyCode": "R",
                    "onKeyDown": [{ "target": "#timer", "component": "TWTimer", "operation": "ResetTimer" }]
                  }]
                }] }
              ]
            }
            """);
            var host = new TestHost();
            Scene scene = host.Engine.NewEmptyScene();
            new ContentLibrary(root, ComponentRegistry.Default()).BuildScene("keys", scene);
            host.Frames(3, 0.02f);
            TWTimer timer = scene.FindFirst<TWTimer>()!;
            // The timer has a time of 5 but reads below zero until it is reset, so the later value
            // must come from the key press.
            Assert.True(timer.RemainingTime < 0f);

            host.Input.SetKey(Key.R, true);
            host.Frames(1, 0.02f);
            // The reset gives 5, and the range leaves room for the 0.02 s frame to be taken off
            // already.
            Assert.InRange(timer.RemainingTime, 4.9f, 5f);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
