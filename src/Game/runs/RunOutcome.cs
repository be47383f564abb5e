/// <summary>How a level played by a run ended so far.</summary>
public enum RunOutcome { Undecided = 0, Succeeded, Failed }
