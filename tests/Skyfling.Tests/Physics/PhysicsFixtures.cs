namespace Skyfling.Tests.Physics;

/// <summary>Small scene pieces for physics tests: a ground, balls, boxes, and recorders of callbacks.</summary>
internal static class PhysicsFixtures
{
    /// <summary>A host whose frames are exactly one physics step long.</summary>
    public const float Step = 0.02f;

    public static void Steps(this TestHost host, int count) => host.Frames(count, Step);

    public static PhysicsWorld World(this TestHost host) => host.Scene.GetSystem<PhysicsWorld>();

    /// <summary>A static box whose top face is at y = 0.</summary>
    public static BoxCollider Ground(TestHost host, string name = "ground", float width = 20f)
    {
        var obj = host.Object(name);
        obj.Transform.Position = new Vec3(0f, -0.5f, 0f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vec3(width, 1f, width);
        return box;
    }

    public static PhysicsBody Ball(TestHost host, Vec3 position, float radius = 0.5f, string name = "ball", float mass = 1f)
    {
        var obj = host.Object(name);
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        var body = obj.AddComponent<PhysicsBody>();
        body.Mass = mass;
        return body;
    }

    public static PhysicsBody Box(TestHost host, Vec3 position, Vec3 size, string name = "box", float mass = 1f)
    {
        var obj = host.Object(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size;
        var body = obj.AddComponent<PhysicsBody>();
        body.Mass = mass;
        return body;
    }

    public static BoxCollider StaticBox(TestHost host, Vec3 position, Vec3 size, string name = "wall")
    {
        var obj = host.Object(name);
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }
}

/// <summary>Counts contact-begin and trigger-entry callbacks on its object and remembers what they named.</summary>
internal sealed class CallbackRecorder : Component
{
    public readonly List<string> Contacts = new();
    public readonly List<string> Triggers = new();
    public Vec3 LastNormal;
    public Vec3 LastPoint;

    protected override void OnContactBegin(Contact contact)
    {
        Contacts.Add(contact.TouchedObject.Name);
        LastNormal = contact.Normal;
        LastPoint = contact.Point;
    }

    protected override void OnTriggerEnter(Collider other) => Triggers.Add(other.SceneObject.Name);
}
