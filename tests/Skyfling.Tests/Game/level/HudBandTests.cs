/*
 * Projects level geometry to the screen and holds it against the strip that HudBand defines, from
 * both sides. The first test plays levels 1 to 24 one by one, lets the camera settle, and collects
 * the level's meshes and labels that reach into the strip. The second finds the lowest edge of the
 * HUD's active rects and checks that it stays within the band's height. Screen y grows upwards, so
 * the distance from the top is the screen height minus y.
 */
using Skyfling.Platform.Content;
using Skyfling.Platform.Rendering;


namespace Skyfling.Tests.Game.Level;

/// <summary>The HUD's band at the top of the screen: the HUD stays inside it and no shipped level puts anything under it.</summary>
public class HudBandTests
{
    private static readonly ContentLibrary Library = new(ContentLibrary.FindRoot()!);

    public static TheoryData<int> Levels()
    {
        var levels = new TheoryData<int>();
        for (int level = 1; level <= 24; level++) levels.Add(level);
        return levels;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void NothingOfTheLevel_LiesUnderTheHudBand_InItsStartView(int level)
    {
        var play = new LevelPlay(Library, level);
        play.Steps(40); // the camera settles on the level's start view
        Scene scene = play.Engine.ActiveScene;
        Skyfling.Platform.Rendering.Camera camera = Skyfling.Platform.Rendering.Camera.Main(scene)!;
        Vec2 screen = play.Engine.Input.ScreenSize;
        Transform root = play.Manager.CurrentLevel!.Transform;
        float tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * Angles.Deg2Rad);
        var under = new List<string>();
        foreach (MeshRenderer mesh in scene.FindAll<MeshRenderer>())
        {
            // The scene also holds the hero, the HUD and other objects, so only meshes below the
            // current level's root are judged.
            if (!mesh.IsActiveAndEnabled || !IsUnder(mesh.Transform, root)) continue;
            Matrix4x4 world = mesh.Transform.LocalToWorld;
            for (int c = 0; c < 8; c++)
            {
                // The three bits of c pick one of the box's eight corners: c = 5 is binary 101,
                // which gives x +0.5, y -0.5, z +0.5 times the size, around the mesh centre.
                Vec3 corner = mesh.Center + new Vec3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f) * mesh.Size;
                Vec3 at = camera.WorldToScreenPoint(Vec3.Transform(corner, world));
                if (at.Z > 0f && HudBand.Covers(screen, at.Y)) { under.Add(NameOf(mesh.Transform, root)); break; }
            }
        }
        foreach (TextLabel3D label in scene.FindAll<TextLabel3D>())
        {
            if (!label.IsActiveAndEnabled || label.Text.Length == 0 || !IsUnder(label.Transform, root)) continue;
            Vec3 at = camera.WorldToScreenPoint(label.Transform.Position);
            // The view is 2 * depth * tanHalf units high, so a label of size 1 at depth 10 with
            // tanHalf 0.5 fills a tenth of it: 100 px of 1000, half of that above its centre.
            float half = label.Size / (2f * at.Z * tanHalf) * screen.Y * 0.5f;
            if (at.Z > 0f && HudBand.Covers(screen, at.Y + half)) under.Add("the label of " + NameOf(label.Transform, root));
        }
        Assert.True(under.Count == 0, $"level {level}: under the HUD: {string.Join(", ", under)}");
    }

    [Fact]
    public void TheHud_LiesInsideItsBand()
    {
        var play = new LevelPlay(Library, 3);
        play.Steps(2); // the goal banner is up too
        Scene scene = play.Engine.ActiveScene;
        Vec2 screen = play.Engine.Input.ScreenSize;
        SceneObject hud = scene.Find("HUD")!;
        Assert.True(hud.ActiveInHierarchy);
        float lowest = float.MaxValue;
        var rects = new List<UiRect>();
        hud.GetComponentsInChildren(rects);
        // The HUD's root rect is skipped, so only the rects below it count.
        foreach (UiRect rect in rects)
            if (rect.IsActiveAndEnabled && rect.SceneObject != hud) lowest = MathF.Min(lowest, rect.ScreenRect.Y);
        Assert.InRange(screen.Y - lowest, 0f, HudBand.Height(screen));
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (Transform? x = t; x != null; x = x.Parent) if (x == root) return true;
        return false;
    }

    private static string NameOf(Transform t, Transform root)
    {
        string name = t.SceneObject.Name;
        for (Transform? x = t.Parent; x != null && x != root; x = x.Parent) name = x.SceneObject.Name + "/" + name;
        return name;
    }
}
