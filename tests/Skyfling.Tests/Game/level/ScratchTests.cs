/*
 * Flings the first level's hero with drags of five lengths and prints apex height, time to apex
 * and final x to standard error. It asserts nothing, so a run fails on an exception alone.
 */
using Skyfling.Platform.Content;
namespace Skyfling.Tests.Game.Level;
public class ScratchTests
{
    [Theory]
    [InlineData(200)] [InlineData(300)] [InlineData(395)] [InlineData(410)] [InlineData(500)]
    public void Apex(int len)
    {
        var host = new TestHost();
        host.Input.ScreenSize = new Vec2(540, 960);
        host.Engine.Settings.SetInt("levelIndex", 0);
        new ContentLibrary(ContentLibrary.FindRoot()!).Install(host.Engine);
        host.Engine.LoadScene("game");
        host.Seconds(1.2f);
        var hero = host.Scene.Find("Hero")!;
        float y0 = hero.Transform.Position.Y, top = y0; float t = 0, tTop = 0;
        // The factors 0.2 and 0.98 make a nearly unit vector, so the finger travels about len
        // pixels.
        host.Drag(new Vec2(270, 800), new Vec2(270 + len * 0.2f, 800 - len * 0.98f), 6);
        for (int i = 0; i < 180; i++) { host.Frames(); t += 1f/60; if (hero.Transform.Position.Y > top) { top = hero.Transform.Position.Y; tTop = t; } }
        Console.Error.WriteLine($"LEN {len}: apex {top - y0:F2} m at {tTop:F2}s, x {hero.Transform.Position.X:F2}");
    }
}
