/// <summary>What the hero is doing; <see cref="Dead"/> is final.</summary>
public enum CharacterState
{
    /// <summary>At rest, waiting for a drag.</summary>
    Idle = 0,

    /// <summary>The player is aiming.</summary>
    Dragging = 1,

    /// <summary>Flying after a normal launch or a normal treadmill push: the hero can grab hostages.</summary>
    Moving = 2,

    /// <summary>Flying after a super launch or a super treadmill push: the hero deals contact damage.</summary>
    MovingSuper = 3,

    /// <summary>The hero's health started its kill.</summary>
    Dead = 4,
}
