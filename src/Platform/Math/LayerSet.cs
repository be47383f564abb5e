/*
 * Packs layer membership into the bits of one int, so tests and changes are single bit operations,
 * and With and Without return a new set.
 */
namespace Skyfling.Platform.Mathematics;

/// <summary>A set of physics layers: bit n stands for layer n (0..31).</summary>
public readonly record struct LayerSet(int Bits)
{
    public static readonly LayerSet None = new(0);
    public static readonly LayerSet All = new(-1);

    public static LayerSet Of(params ReadOnlySpan<int> layers)
    {
        int bits = 0;
        // Masking with 31 wraps the number, so 33 sets bit 1, matching Contains.
        foreach (int layer in layers) bits |= 1 << (layer & 31);
        return new LayerSet(bits);
    }

    public bool Contains(int layer) => (Bits & (1 << (layer & 31))) != 0;
    public LayerSet With(int layer) => new(Bits | (1 << (layer & 31)));
    public LayerSet Without(int layer) => new(Bits & ~(1 << (layer & 31)));

    public static implicit operator int(LayerSet set) => set.Bits;
    public override string ToString() => $"LayerSet(0x{Bits:X8})";
}
