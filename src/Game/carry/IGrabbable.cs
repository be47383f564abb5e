/// <summary>What a carrier needs of something it can pick up and carry (in the game: a hostage).</summary>
public interface IGrabbable
{
    /// <summary>Whether a carrier may start grabbing it.</summary>
    bool IsGrabbable();

    /// <summary>A grabbing point asks to carry it; it may decline silently.</summary>
    void StartGrabbing(GrabbingPoint point);

    /// <summary>The current grabbing point lets it go.</summary>
    void EndGrabbing();

    /// <summary>The point it hangs from, or none (also while it is still being pulled in).</summary>
    GrabbingPoint? GetCurrentGrabbingPoint();

    /// <summary>Whether it hangs from a point whose joint is connected.</summary>
    bool IsConnectedToGrabbingPoint();

    /// <summary>It was delivered: let go for good and move to <paramref name="dropPosition"/>.</summary>
    void DisableGrabbing(Vec3 dropPosition);
}
