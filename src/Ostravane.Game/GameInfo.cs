namespace Ostravane.Game;

/// <summary>Facts about the game.</summary>
public static class GameInfo
{
    public const string Title = "Ostravane 2";
}
