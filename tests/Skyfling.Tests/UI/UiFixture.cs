namespace Skyfling.Tests.UI;

/// <summary>Small builders for UI made in code, on a test host whose window is the reference size halved (540×960) unless told.</summary>
internal static class UiFixture
{
    public static TestHost Host(float width = 540, float height = 960)
    {
        var host = new TestHost();
        host.Input.ScreenSize = new Vec2(width, height);
        return host;
    }

    public static SceneObject Canvas(TestHost host, int sortOrder = 0)
    {
        SceneObject obj = host.Object("Canvas");
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        return obj;
    }

    /// <summary>A child with a rect; anchors default to the parent's centre with a fixed size.</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vec2 size, Vec2? position = null,
        Vec2? anchorMin = null, Vec2? anchorMax = null, Vec2? pivot = null)
    {
        var centre = new Vec2(0.5f, 0.5f);
        SceneObject obj = parent.Scene!.CreateObject(name, parent.Transform);
        obj.AddComponent<UiRect>().Place(anchorMin ?? centre, anchorMax ?? anchorMin ?? centre, pivot ?? centre, position ?? Vec2.Zero, size);
        return obj;
    }

    /// <summary>A button with an image, counting its clicks.</summary>
    public static Button Button(SceneObject parent, string name, Vec2 size, Vec2? position, out Func<int> clicks)
    {
        SceneObject obj = Rect(parent, name, size, position);
        obj.AddComponent<UiImage>();
        Button button = obj.AddComponent<Button>();
        int count = 0;
        button.OnClick.AddListener(() => count++);
        clicks = () => count;
        return button;
    }

    /// <summary>Reference units to pixels on the 540×960 test window (scale 0.5) from the centre of the screen.</summary>
    public static Vec2 Centre(TestHost host) => host.Input.ScreenSize * 0.5f;
}
