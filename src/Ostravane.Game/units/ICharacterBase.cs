using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>The legs mounted on a unit: how it moves, how much it takes, how it sounds.</summary>
public interface ICharacterBase
{
    GameSetup.AgentType GetAgentType { get; }
    /// <summary>Speed while not firing.</summary>
    float GetNormalSpeed { get; }
    /// <summary>Speed while firing.</summary>
    float GetFireSpeed { get; }
    Transform GetTransform { get; }
    /// <summary>The legs' object, shown and hidden as a whole.</summary>
    GameObject GetObject { get; }
    /// <summary>Where the weapon top sits; legs without one leave callers to fall back on the legs or the collider.</summary>
    Transform? GetMount { get; }
    /// <summary>Full health of a player unit.</summary>
    int GetMaxHealth { get; }
    /// <summary>Full health of a bot.</summary>
    int GetMaxHealthAI { get; }
    bool GetExplodeOnDie { get; }
    AudioClip? GetHitAudio { get; }
    AudioClip? GetAlertAudio { get; }
    AudioClip? GetDieAudio { get; }
}
