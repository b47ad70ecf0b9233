/*
 * Builds one world with a followed unit, a listener and the game's audio rig, then times frames
 * that each start ten sounds and step the world. The clips are read from the content folder, so
 * the run ends early with a message when they cannot be found. Pool and music controller are
 * reached through static instances, which are read only after the rig has been created.
 */
using System.Numerics;
using Ostravane.Game;
using Ostravane.Platform;

namespace Ostravane.Bench;

/// <summary>A busy fight's sound: the packaged clips on the pool, music, mixer and ambience, on the headless device.</summary>
public sealed class SoundBenchmark : IBenchmark
{
    public string Name => "sound";
    public string Description => "sound pool with 8 positional shots, a rate-limited cue and a menu click per frame, music, mixer and ambience running: cost and bytes per frame";

    public void Run(bool quick)
    {
        Log.ConsoleEnabled = false;
        int frames = quick ? 2_000 : 30_000;
        const float frameSeconds = 1f / 60f;
        // Falls back to a content folder under the working directory; the same test after it
        // decides whether to give up.
        if (!Content.Exists("sounds/selectSound.wav")) Content.Root = Path.Combine(Environment.CurrentDirectory, "content");
        if (!Content.Exists("sounds/selectSound.wav"))
        {
            Console.WriteLine("content/sounds not found: run from the repository root");
            return;
        }

        using var world = new World();
        var unit = new GameObject("Unit");
        PhotonGameManager.gameStarted = 1;
        SoundContext.FollowedUnit = () => unit.Transform;
        new GameObject("Listener").AddComponent<AudioListener>();
        GameSounds.CreateAudioRig(world, poolSize: 32);
        var pool = SoundPool.instance!;
        MusicController.instance!.playing = true;
        var shot = pool.reloadSound;
        // Fixed seed, so the shots fall at the same positions in each run.
        var random = new GameRandom(1);

        void Frame(int f)
        {
            for (int i = 0; i < 8; i++)
                pool.SpawnSound(new Vector3(random.Range(-30f, 30f), 0f, random.Range(-30f, 30f)), shot, true, false);
            pool.ReloadWeapon();
            pool.MenuHighlight();
            // The unit rises from 0 to just under 5 units over 300 frames, then drops back to 0,
            // so the followed position keeps changing.
            unit.Transform.Position = new Vector3(0f, (f % 300) / 60f, 0f);
            world.Step(frameSeconds);
        }

        var result = FrameTimer.Run(Frame, frames, quick);

        Console.WriteLine($"frames measured:    {frames} ({frameSeconds * 1000:0.0} ms each, 10 sounds started per frame, the starts timed and counted)");
        result.Print();
        // Checked after the run, since frames in which nothing played would give figures that look
        // cheap but mean nothing.
        if (!pool.audioSources[0].IsPlaying || !MusicController.instance.routineRunning) Console.WriteLine("warning: the sounds did not play");
    }
}
