/// <summary>A part that can turn back to its rest rotation when the character comes to rest.</summary>
public interface IReturnToOriginRotation
{
    void ReturnToOriginRotation();
}
