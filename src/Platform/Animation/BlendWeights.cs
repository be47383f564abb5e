namespace Skyfling.Platform.Animation;

/// <summary>Weights of the motions of a 2D blend for a blend point.</summary>
public static class BlendWeights
{
    /// <summary>
    /// Inverse-square-distance weights summing to 1: a point on a motion gives that motion all the
    /// weight, and between motions the nearer ones dominate smoothly.
    /// </summary>
    public static void Compute(List<BlendMotion> motions, Vec2 point, float[] weights)
    {
        float sum = 0f;
        for (int i = 0; i < motions.Count; i++)
        {
            float d2 = Vec2.DistanceSquared(point, motions[i].Position);
            if (d2 < 1e-8f)
            {
                Array.Clear(weights);
                weights[i] = 1f;
                return;
            }
            weights[i] = 1f / d2;
            sum += weights[i];
        }
        for (int i = 0; i < motions.Count; i++) weights[i] /= sum;
    }
}
