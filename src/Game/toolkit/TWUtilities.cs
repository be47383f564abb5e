namespace Tidewater;

/// <summary>Small shared helpers of the toolkit.</summary>
public static class TWUtilities
{
    /// <summary>True when bit number (<paramref name="layer"/> &amp; 31) is set in <paramref name="layerMask"/>.</summary>
    public static bool IsLayerInLayerMask(int layer, LayerSet layerMask) => layerMask.Contains(layer);
}
