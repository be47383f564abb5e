/// <summary>The moods a mood bubble can show.</summary>
public enum EmoteMood
{
    Scared = 0,
    Happy = 1,
    Sad = 2,
    Angry = 3,
}
