/// <summary>
/// A fingerprint of a scene's state: the exact bits of every physics body's position, rotation and
/// velocities and every object's transform, in scene order. Two runs that hash alike ended alike.
/// </summary>
public static class StateHash
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    public static ulong Of(Scene scene)
    {
        ulong hash = Offset;
        foreach (PhysicsBody body in scene.FindAll<PhysicsBody>())
        {
            Add(ref hash, body.Position);
            Add(ref hash, body.Velocity);
            Add(ref hash, body.AngularVelocity);
            Quat q = body.Rotation;
            Add(ref hash, new Vec3(q.X, q.Y, q.Z));
            Add(ref hash, q.W);
        }
        scene.ForEachObject(obj =>
        {
            Add(ref hash, obj.Transform.Position);
            Quat q = obj.Transform.Rotation;
            Add(ref hash, new Vec3(q.X, q.Y, q.Z));
            Add(ref hash, q.W);
        });
        return hash;
    }

    private static void Add(ref ulong hash, Vec3 v)
    {
        Add(ref hash, v.X);
        Add(ref hash, v.Y);
        Add(ref hash, v.Z);
    }

    private static void Add(ref ulong hash, float value)
    {
        uint bits = BitConverter.SingleToUInt32Bits(value);
        for (int i = 0; i < 4; i++)
        {
            hash = (hash ^ (bits & 0xff)) * Prime;
            bits >>= 8;
        }
    }
}
