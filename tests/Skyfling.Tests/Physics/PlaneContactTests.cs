namespace Skyfling.Tests.Physics;

public class PlaneContactTests
{
    // A floor whose top leans off the play plane by a rounding residue only, as the contact test's
    // normals sometimes do (1e-8 and below): a plane-held body sliding and resting on it must stay a number.
    [Theory]
    [InlineData(5e-21f, 0f, 0f)]   // resting
    [InlineData(5e-21f, 2f, 0f)]   // sliding
    [InlineData(5e-21f, -1.5f, 4f)] // sliding and spinning
    [InlineData(3e-9f, 2f, 4f)]
    public void PlaneHeldBody_OnAFloorOffThePlaneByAResidue_StaysANumber(float lean, float slide, float spin)
    {
        var host = new TestHost();
        BoxCollider floor = PhysicsFixtures.StaticBox(host, new Vec3(0f, -0.5f, 0f), new Vec3(40f, 1f, 2f), "floor");
        floor.Transform.Rotation = new Quat(lean, 0f, 0f, 1f);
        var guard = host.Object("guard");
        guard.Transform.Position = new Vec3(0f, 0.35f, 0f);
        guard.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2f); // lying down
        var capsule = guard.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        var body = guard.AddComponent<PhysicsBody>();
        body.Mass = 3f;
        body.Constraints = BodyConstraints.PlayPlane;
        host.Steps(1);
        body.Velocity = new Vec3(slide, 0f, 0f);
        body.AngularVelocity = new Vec3(0f, 0f, spin);

        host.Steps(300);

        Assert.Equal(0, host.World().RecoveredBodies);
        Vec3 p = body.Position;
        Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"at {p}");
        Assert.InRange(p.Y, 0f, 1f);
    }
}
