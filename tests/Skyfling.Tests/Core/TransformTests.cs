namespace Skyfling.Tests.Core;

/// <summary>
/// World poses (and the version sum physics watches) are kept between reads. A kept value must be
/// exactly (to the bit) what the parent chain gives when computed afresh, whatever was written, moved
/// or reparented in between.
/// </summary>
public class TransformTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void KeptWorldPoses_AreExactlyAFreshComputation_AfterAnyWritesAndReparenting(int seed)
    {
        var host = new TestHost();
        var random = new Random(seed);
        var nodes = new List<Transform>();
        for (int i = 0; i < 12; i++)
        {
            Transform? parent = i == 0 || random.Next(4) == 0 ? null : nodes[random.Next(nodes.Count)];
            nodes.Add(host.Object($"Node{i}", parent).Transform);
        }

        for (int op = 0; op < 20000; op++)
        {
            Transform t = nodes[random.Next(nodes.Count)];
            switch (random.Next(9))
            {
                case 0: t.LocalPosition = Vector(random); break;
                case 1: t.LocalRotation = Rotation(random); break;
                case 2: t.LocalScale = new Vec3(0.5f + (float)random.NextDouble(), 0.5f + (float)random.NextDouble(), 1f); break;
                case 3: t.Position = Vector(random); break;
                case 4: t.Rotation = Rotation(random); break;
                case 5: t.SetPositionAndRotation(Vector(random), Rotation(random)); break;
                case 6: t.SetLocalPositionAndRotation(Vector(random), Rotation(random)); break;
                case 7:
                    Transform? parent = random.Next(5) == 0 ? null : nodes[random.Next(nodes.Count)];
                    if (parent == null || !parent.IsChildOf(t)) t.SetParent(parent, keepWorldPose: random.Next(2) == 0);
                    break;
                default: break; // only reads this time
            }
            // Read a few (which keeps what was read), so the scene holds a mix of kept and stale poses:
            // a position read alone keeps no rotation, a rotation read alone no position, and so on.
            for (int r = 0; r < 3; r++) AssertFresh(nodes[random.Next(nodes.Count)], random.Next(4));
        }
        foreach (Transform t in nodes) AssertFresh(t, 3);
    }

    private static void AssertFresh(Transform t, int what)
    {
        if (what == 0 || what == 3) Assert.Equal(Bits(FreshRotation(t)), Bits(t.Rotation));
        if (what == 1 || what == 3) Assert.Equal(Bits(FreshPosition(t)), Bits(t.Position));
        if (what == 2 || what == 3) Assert.Equal(FreshVersion(t), t.HierarchyVersion);
    }

    private static int FreshVersion(Transform t) => t.PoseVersion + (t.Parent == null ? 0 : FreshVersion(t.Parent));

    // The world pose from the local values up the chain, as a transform computes it when nothing is kept.
    private static Quat FreshRotation(Transform t) => t.Parent == null ? t.LocalRotation : Quat.Normalize(PortableMath.Multiply(FreshRotation(t.Parent), t.LocalRotation));

    private static Vec3 FreshPosition(Transform t) => t.Parent == null ? t.LocalPosition : FreshPoint(t.Parent, t.LocalPosition);

    private static Vec3 FreshPoint(Transform t, Vec3 local)
    {
        Vec3 p = PortableMath.Rotate(local * t.LocalScale, t.LocalRotation) + t.LocalPosition;
        return t.Parent == null ? p : FreshPoint(t.Parent, p);
    }

    private static (int, int, int, int) Bits(Quat q) => (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));

    private static (int, int, int) Bits(Vec3 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    private static Vec3 Vector(Random random) => new((float)random.NextDouble() * 10f - 5f, (float)random.NextDouble() * 10f - 5f, (float)random.NextDouble() * 10f - 5f);

    private static Quat Rotation(Random random) => Quat.Normalize(new Quat((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));
}
