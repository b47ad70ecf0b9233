using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Placed on menu panels and stage objects: becoming active starts the music (<see cref="play"/> true)
/// or ends the current track with its outro (<see cref="play"/> false).
/// </summary>
public sealed class PlayMusicTrack : Behaviour
{
    public bool play = true;
    /// <summary>Pick a random track for the next start first.</summary>
    public bool randomizeTrack;

    protected override void OnEnable()
    {
        var music = MusicController.instance;
        if (music == null) return;
        if (randomizeTrack) music.RandomTrack();
        music.playing = play;
    }
}
