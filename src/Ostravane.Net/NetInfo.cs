namespace Ostravane.Net;

/// <summary>Facts about the networking layer.</summary>
public static class NetInfo
{
    /// <summary>The game version clients connect under; clients of other versions never meet.</summary>
    public const string GameVersion = "1.3";
}
