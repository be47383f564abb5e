using System.Globalization;

namespace Tidewater;

/// <summary>Small shared helpers of the toolkit.</summary>
public static class TWUtilities
{
    // Suffix for a value divided i times by 1000.
    private static readonly string[] abreviations = ["", "K", "M", "B", "T", "Q", "Qt", "S", "St", "O"];

    // The single-precision value nearest 0.1, compared in double precision.
    private const double TwoDecimalsAbove = 0.10000000149011612;

    /// <summary>True when bit number (<paramref name="layer"/> &amp; 31) is set in <paramref name="layerMask"/>.</summary>
    public static bool IsLayerInLayerMask(int layer, LayerSet layerMask) => layerMask.Contains(layer);

    /// <summary>
    /// A short form of a balance or price: below 1000 (negatives included) the plain number, two
    /// decimals when it has a fraction; otherwise divided by 1000 while whole thousands remain, with
    /// the matching suffix (1234 is "1.23K", 123456 is "123.5K", 2000000 is "2M"). Past the last
    /// suffix the number is not divided further, so huge values still read as a number of "O".
    /// </summary>
    public static string SimplifyNumbers(double n)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        if (n < 1000 || double.IsNaN(n))
            return (n % 1 != 0 ? n.ToString("0.00", inv) : n.ToString("0", inv));

        int i = 0;
        while (i < abreviations.Length - 1)
        {
            double a = n / 1000;
            if (Math.Truncate(a) <= 0) break;
            n = a;
            i++;
        }

        double fraction = n % 1;
        string text = fraction > TwoDecimalsAbove && n < 100 ? n.ToString("0.##", inv) : n.ToString("0.#", inv);
        return text + abreviations[i];
    }
}
