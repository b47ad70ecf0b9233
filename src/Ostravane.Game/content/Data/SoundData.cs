namespace Ostravane.Game;

/// <summary>content/data/sounds.ini: which packaged sound plays for what, and the mixer's snapshot levels.</summary>
public sealed record SoundData(PoolSounds Pool, AmbienceSounds Ambience, IReadOnlyList<MusicTrack> Music, MixerLevels Mixer);

/// <summary>The twenty cues of the sound pool.</summary>
public sealed record PoolSounds(
    [Sound] string HighlightSound, [Sound] string SelectSound, [Sound] string ObjectiveSound,
    [Sound] string SpecialActivateSound, [Sound] string SpecialDeactivateSound, [Sound] string ReloadSound,
    [Sound] string RepairSound, [Sound] string AbilityFull, [Sound] string UnitDestroyed, [Sound] string UnitReady,
    [Sound] string SelectArea, [Sound] string AreaSelected, [Sound] string SelectUnit, [Sound] string UnitSelected,
    [Sound] string CountDown1, [Sound] string CountDown2, [Sound] string CountDown3, [Sound] string CountDown4,
    [Sound] string CountDown5, [Sound] string HackingSound);

/// <summary>The three loops under the stages: water, city and forest.</summary>
public sealed record AmbienceSounds([Sound] string Water, [Sound] string City, [Sound] string Forest);

/// <summary>One piece of music, "[music NAME]": its intro, the main part that loops and the outro.</summary>
public sealed record MusicTrack(string Id, [Sound] string Intro, [Sound] string Main, [Sound] string Outro);

/// <summary>
/// The levels of the menu and gameplay snapshots in dB: in the menus the battle noise steps back and the
/// menu sounds come forward, in play the other way round.
/// </summary>
public sealed record MixerLevels(
    [Range(-80, 20)] float MenusEffects, [Range(-80, 20)] float MenusMenu,
    [Range(-80, 20)] float GameplayEffects, [Range(-80, 20)] float GameplayMenu);
