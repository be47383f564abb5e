/// <summary>A part of a character that turns or animates towards the aim on every drag update.</summary>
public interface IRotatable
{
    void RotateTowardsDirection(Vec3 direction);
}
