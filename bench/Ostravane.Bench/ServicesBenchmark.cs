/*
 * Measures three engine services one after another, each in a world built just before its run and
 * disposed after it. InputWorld, AudioWorld and ShakeWorld each return a world together with a
 * script that takes the frame number and causes that frame's activity. Measure runs the script and
 * then one world step as a single timed frame, so the cost of starting sounds or shakes is part of
 * the result.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Bench;

/// <summary>The per-frame work of the input poll, the audio update and the camera shakes, each in a world of its own.</summary>
public sealed class ServicesBenchmark : IBenchmark
{
    const int Sources = 64, Shakes = 16;

    public string Name => "services";
    public string Description => $"input poll, audio update ({Sources} sources) and camera shake ({Shakes} shakes): cost and bytes per frame";

    public void Run(bool quick)
    {
        Log.ConsoleEnabled = false;
        int frames = quick ? 2_000 : 30_000;
        Measure("input poll", frames, quick, InputWorld());
        Measure("audio update, sounds started and stopped", frames, quick, AudioWorld());
        Measure("camera shake, shakes started", frames, quick, ShakeWorld());
    }

    static (World World, Action<int> Script) InputWorld()
    {
        var world = new World();
        var devices = new HeadlessInput();
        devices.ConnectGamepad(0);
        var input = world.SetService(new InputService(devices, InputBindings.Defaults()));
        return (world, f =>
        {
            if (f % 7 == 0) devices.Tap(Key.Space);
            // W goes down on even frames and up on odd ones, so there is a key change in every
            // frame.
            if (f % 2 == 0) devices.Press(Key.W); else devices.Release(Key.W);
            devices.SetAxis(0, GamepadAxis.RightX, (f % 10) * 0.1f);
            devices.MoveMouse(new Vector2(f % 640, f % 480));
            // The single | evaluates both sides, so both properties are read whatever the first
            // one returns.
            _ = input.GetButtonDown(ControlNames.Fire1) | input.Headset.TouchpadTouched;
        });
    }

    static (World World, Action<int> Script) AudioWorld()
    {
        var world = new World();
        var audio = world.Service<AudioService>();
        var music = audio.Mixer.AddGroup("music");
        var fx = audio.Mixer.AddGroup("fx");
        var menus = audio.Mixer.AddSnapshot("menus").SetVolume(music, -20f);
        var play = audio.Mixer.AddSnapshot("gameplay").SetVolume(music, 0f);
        new GameObject("listener").AddComponent<AudioListener>();
        var loop = AudioClip.Silence("loop", 2f);
        var hit = AudioClip.Silence("hit", 0.2f);
        var sources = new AudioSource[Sources];
        for (int i = 0; i < Sources; i++)
        {
            var go = new GameObject("voice " + i);
            // An 8 by 8 grid with 5 units between voices: i = 9 stands at (5, 0, 5) and i = 63 at
            // (35, 0, 35).
            go.Transform.Position = new Vector3(i % 8 * 5, 0, i / 8 * 5);
            var s = sources[i] = go.AddComponent<AudioSource>();
            s.SpatialBlend = 0.98f;
            s.OutputGroup = i % 2 == 0 ? fx : music;
            // Even voices play the 0.2 s clip once through the fx group; odd ones loop the 2 s
            // clip through music, the group the snapshots change.
            s.Clip = i % 2 == 0 ? hit : loop;
            s.Loop = i % 2 != 0;
            s.Play();
        }
        return (world, f =>
        {
            // Shots come and go; the snapshot swings between menus and play.
            var s = sources[f % Sources];
            // Each source is visited every 64 frames. A 0.2 s hit lasts about 12 frames at 60 Hz,
            // so even voices have ended and start again, while the loops are left playing.
            if (!s.IsPlaying) s.Play();
            if (f % 5 == 0) s.PlayOneShot(hit);
            // Frame 0 goes to menus, 120 to gameplay, 240 to menus again. A fade of 0.5 s takes 30
            // frames, so about a quarter of the frames have one running.
            if (f % 120 == 0) (f % 240 == 0 ? menus : play).TransitionTo(0.5f);
        });
    }

    static (World World, Action<int> Script) ShakeWorld()
    {
        var world = new World();
        var shake = world.Service<CameraShake>();
        shake.Random = new GameRandom(1);
        new GameObject("camera").AddComponent<CameraShakeTarget>();
        var sustained = shake.StartShake(0.05f, 2f, 0f);
        return (world, f =>
        {
            // Starts at most one shake per frame while fewer than 16 are active, so those that run
            // out are replaced.
            if (shake.ActiveCount < Shakes) shake.Shake(0.5f, 2f, 0.1f, 0.7f);
            _ = sustained.CurrentMagnitude;
        });
    }

    /// <summary>
    /// Takes over the world it is given and disposes it after printing.
    /// </summary>
    static void Measure(string what, int frames, bool quick, (World World, Action<int> Script) setup)
    {
        var (world, script) = setup;
        using (world)
        {
            const float frameSeconds = 1f / 60f;
            // Starting a shake or a sound is part of the frame it happens in: the script's calls are timed
            // and their bytes counted with the step.
            var result = FrameTimer.Run(f => { script(f); world.Step(frameSeconds); }, frames, quick);
            Console.WriteLine($"-- {what}");
            result.Print(indent: "  ");
        }
    }
}
