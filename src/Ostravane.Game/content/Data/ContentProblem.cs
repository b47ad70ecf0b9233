namespace Ostravane.Game;

/// <summary>One fault in the game's data files: where it is and what is wrong, as "file:line: message".</summary>
public sealed record ContentProblem(string File, int Line, string Message)
{
    public override string ToString() => $"{File}:{Line}: {Message}";
}
