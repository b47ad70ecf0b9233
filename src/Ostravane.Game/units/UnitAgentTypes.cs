using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>The navigation agent types of the legs: walkers and tanks are wider than a soldier and keep further from walls.</summary>
public static class UnitAgentTypes
{
    public const float MechRadius = 1.0f, TankRadius = 1.2f;

    /// <summary>Registers the agent type of the legs with the world's navigation if it is not known yet.</summary>
    public static void Ensure(World world, GameSetup.AgentType agentType)
    {
        int id = GameSetup.GetAgentID(agentType);
        if (id == NavAgentType.DefaultId) return;
        var navigation = world.Service<Navigation>();
        if (navigation.TryGetAgentType(id, out _)) return;
        navigation.SetAgentType(agentType == GameSetup.AgentType.AgentTank
            ? new NavAgentType(id, "Tank", TankRadius, 2f)
            : new NavAgentType(id, "Mech", MechRadius, 3f));
    }
}
