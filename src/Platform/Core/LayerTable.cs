namespace Skyfling.Platform.Core;

/// <summary>
/// Names of the 32 physics layers and which pairs of layers collide. By default every layer
/// collides with every other. Content's layers file fills it.
/// </summary>
public sealed class LayerTable
{
    private readonly string?[] _names = new string?[32];
    private readonly int[] _collides = new int[32];

    public LayerTable()
    {
        Array.Fill(_collides, -1);
        _names[0] = "Default";
    }

    public string? NameOf(int layer) => _names[layer & 31];

    /// <summary>The layer with this name, or -1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < 32; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public void SetName(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number 0..31.");
        _names[layer] = name;
    }

    public bool Collides(int a, int b) => (_collides[a & 31] & (1 << (b & 31))) != 0;

    /// <summary>Sets whether layers <paramref name="a"/> and <paramref name="b"/> collide (both ways).</summary>
    public void SetCollides(int a, int b, bool collide)
    {
        a &= 31;
        b &= 31;
        if (collide)
        {
            _collides[a] |= 1 << b;
            _collides[b] |= 1 << a;
        }
        else
        {
            _collides[a] &= ~(1 << b);
            _collides[b] &= ~(1 << a);
        }
        Version++;
    }

    /// <summary>The set of layers that layer <paramref name="layer"/> collides with.</summary>
    public Mathematics.LayerSet CollisionSet(int layer) => new(_collides[layer & 31]);

    /// <summary>Grows when the matrix changes, so physics can refresh cached pair decisions.</summary>
    public int Version { get; private set; }

    public void CopyFrom(LayerTable other)
    {
        Array.Copy(other._names, _names, 32);
        Array.Copy(other._collides, _collides, 32);
        Version++;
    }
}
