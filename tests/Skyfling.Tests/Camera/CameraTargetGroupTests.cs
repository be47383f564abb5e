/*
 * Checks that a CameraTargetGroup places itself at the weighted centre of its members and that a
 * virtual camera following it shows them whole. Build wires the two together by making the group's
 * object the camera's Follow target. Members are plain transforms with a weight and a radius;
 * tests change them and then run a frame before reading the group's position.
 */
namespace Skyfling.Tests.Camera;

public class CameraTargetGroupTests
{
    private static (CameraRig Rig, CameraTargetGroup Group, VirtualCamera Vcam) Build(TestHost host)
    {
        var rig = new CameraRig(host);
        SceneObject groupObject = host.Object("group");
        var group = groupObject.AddComponent<CameraTargetGroup>();
        VirtualCamera vcam = rig.Add("framing", Vec3.Zero, priority: 10, fieldOfView: 50f);
        vcam.Follow = groupObject.Transform;
        // One unit from the group is far too near to show members 4 or 12 apart at 50 degrees, so
        // the framing test passes only if the group widens or moves the view.
        vcam.FollowOffset = new Vec3(0, 0, -1);
        return (rig, group, vcam);
    }

    private static Transform Member(TestHost host, string name, Vec3 position)
    {
        SceneObject obj = host.Object(name);
        obj.Transform.Position = position;
        return obj.Transform;
    }

    [Theory]
    [InlineData(4f, 1f)]
    [InlineData(12f, 1.5f)]
    public void TwoMembers_AreFramed_EachWholeSphereOnScreen(float apart, float radius)
    {
        var host = new TestHost();
        var (rig, group, _) = Build(host);
        Transform left = Member(host, "left", new Vec3(-apart / 2, 1, 0));
        Transform right = Member(host, "right", new Vec3(apart / 2, 1, 0));
        group.AddMember(left, 1f, radius);
        group.AddMember(right, 1f, radius);
        host.Frames();

        Assert.Equal(new Vec3(0, 1, 0), group.Transform.Position);
        Vec2 screen = host.Input.ScreenSize;
        foreach (Transform member in new[] { left, right })
        {
            // The outermost points of the sphere across and up the view. The check on Z rejects
            // points behind the camera, whose X and Y could still fall within the screen.
            foreach (Vec3 edge in new[] { Vec3.UnitX, -Vec3.UnitX, Vec3.UnitY, -Vec3.UnitY })
            {
                Vec3 pixel = rig.Drawing.WorldToScreenPoint(member.Position + edge * radius);
                Assert.True(pixel.Z > 0 && pixel.X >= 0 && pixel.X <= screen.X && pixel.Y >= 0 && pixel.Y <= screen.Y,
                    $"{member.SceneObject.Name} edge {edge} is off screen at {pixel}");
            }
        }
        // Framed, not lost in the distance: the pair spans a good part of the narrow screen width.
        float spanPixels = rig.Drawing.WorldToScreenPoint(right.Position).X - rig.Drawing.WorldToScreenPoint(left.Position).X;
        Assert.InRange(spanPixels, screen.X * 0.3f, screen.X);
    }

    [Fact]
    public void Weights_PullTheCentre_AndRemovedOrRepeatedMembersAreHandled()
    {
        var host = new TestHost();
        var (_, group, _) = Build(host);
        Transform a = Member(host, "a", new Vec3(0, 0, 0));
        Transform b = Member(host, "b", new Vec3(8, 0, 0));
        group.AddMember(a, 3f, 1f);
        group.AddMember(b, 1f, 1f);
        host.Frames();
        // Weights 3 and 1 give (3 * 0 + 1 * 8) / 4 = 2.
        Assert.Equal(new Vec3(2, 0, 0), group.Transform.Position);

        group.AddMember(b, 3f, 2f); // already a member: updated, not doubled
        Assert.Equal(2, group.Members.Count);
        host.Frames();
        // With weights 3 and 3 the centre is 24 / 6 = 4; a doubled entry would give 32 / 7, about
        // 4.6.
        Assert.Equal(new Vec3(4, 0, 0), group.Transform.Position);

        group.RemoveMember(a);
        // The second removal finds no such member and must change nothing.
        group.RemoveMember(a);
        host.Frames();
        Assert.Equal(new Vec3(8, 0, 0), group.Transform.Position);

        // Destroyed without being removed from the group. The bounds then fall back to the group's
        // own position with a zero radius.
        host.Scene.Destroy(b.SceneObject);
        host.Frames(2);
        group.ComputeBounds(out Vec3 center, out float radius);
        Assert.Equal(group.Transform.Position, center);
        Assert.Equal(0f, radius);
    }
}
