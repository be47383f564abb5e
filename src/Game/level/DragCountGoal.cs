/// <summary>
/// A level's star thresholds, by drags used. Both include their limit: with <see cref="Perfect"/> 2
/// one or two drags earn three stars.
/// </summary>
[AuthoredData]
public record struct DragCountGoal
{
    /// <summary>The most drags that still earn three stars. Default 0.</summary>
    public int Perfect;

    /// <summary>The most drags that still earn two stars. Default 0.</summary>
    public int Good;

    public DragCountGoal(int perfect, int good)
    {
        Perfect = perfect;
        Good = good;
    }
}
