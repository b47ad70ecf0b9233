namespace Ostravane.Game;

/// <summary>
/// The networked unit template that every player's unit (and every bot) is created from, by name. It
/// starts out of play: the unit is not alive until it is put on the field.
/// </summary>
public static class PlayerUnitTemplate
{
    /// <summary>The template name that networked creation refers to.</summary>
    public const string Name = "PlayerUnit";
    public const string PlayerTag = "Player";

    /// <summary>Makes the template (and its legs and tops) known; safe to call more than once.</summary>
    public static void Register() => UnitTemplate.Register(Name);
}
