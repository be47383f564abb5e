/// <summary>Which axes a spin is measured about: the world's or the object's own.</summary>
public enum RotationSpace
{
    World,
    Local,
}
