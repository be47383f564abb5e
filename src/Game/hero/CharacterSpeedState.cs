/// <summary>Whether the hero is in super speed (invulnerable, and damaging in flight).</summary>
public enum CharacterSpeedState
{
    NormalSpeed = 0,
    SuperSpeed = 1,
}
