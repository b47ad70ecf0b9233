using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>Which input provider a local player unit gets, by its input type.</summary>
public static class InputProviders
{
    /// <summary>
    /// Adds the provider for <paramref name="inputType"/> to the local player's unit (once) and publishes
    /// it as the local input. The second touch player has none.
    /// </summary>
    public static IInputProxy? AttachTo(GameObject unit, CharacterControl.InputType inputType)
    {
        var existing = unit.GetComponent<IInputProxy>();
        IInputProxy? provider = existing ?? inputType switch
        {
            CharacterControl.InputType.Player1Touch => unit.AddComponent<InputTouchPlayer1>(),
            CharacterControl.InputType.GearVR => unit.AddComponent<InputGearVR>(),
            CharacterControl.InputType.Oculus => unit.AddComponent<InputRift>(),
            _ => null,
        };
        if (provider != null) PlayerControl.LocalPlayerInput = provider;
        return provider;
    }

    /// <summary>The input type that a platform's local player drives with.</summary>
    public static CharacterControl.InputType For(GameSetup.Platform platform) => platform switch
    {
        GameSetup.Platform.GearVR => CharacterControl.InputType.GearVR,
        GameSetup.Platform.OculusQuest or GameSetup.Platform.Rift => CharacterControl.InputType.Oculus,
        _ => CharacterControl.InputType.Player1Touch,
    };
}
