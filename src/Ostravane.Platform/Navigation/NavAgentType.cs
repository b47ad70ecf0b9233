namespace Ostravane.Platform;

/// <summary>
/// The body of one kind of agent, for which a walkable grid of its own is built: the ground is shrunk by
/// <see cref="Radius"/> away from obstacles and edges, and obstacles count only where they meet the space
/// from the ground up to <see cref="Height"/>.
/// </summary>
public readonly record struct NavAgentType(int Id, string Name, float Radius, float Height = 2f)
{
    /// <summary>The type every agent has until told otherwise.</summary>
    public const int DefaultId = 0;

    /// <summary>The default agent: a soldier-sized body.</summary>
    public static NavAgentType Default => new(DefaultId, "Default", 0.5f, 2f);
}
