/*
 * Steps a world of looping scripted units and reports the time and allocation of a step. The world
 * is made current, and the ground and unit template are set up, before the first unit is
 * instantiated. After a warm-up, each step's ticks go into an array that is sorted for the
 * percentiles once measuring is over. A last check warns if too few units got away from the
 * centre, since the figures would then describe an idle scene.
 */
using System.Diagnostics;
using System.Numerics;
using Ostravane.Game;
using Ostravane.Platform;

namespace Ostravane.Bench;

/// <summary>Twenty units of every legs, driven by scripts across a stage: their frame cost and bytes per frame.</summary>
public sealed class UnitsBenchmark : IBenchmark
{
    const int Units = 20;

    public string Name => "units";
    public string Description => $"{Units} scripted units landing, driving, turning and aiming: cost and bytes per frame";

    public void Run(bool quick)
    {
        Log.ConsoleEnabled = false;
        int frames = quick ? 1_000 : 12_000;
        const float frameSeconds = 1f / 60f;

        using var world = new World();
        world.MakeCurrent();
        new GameObject("managed update").AddComponent<ManagedUpdate>();
        world.Service<Navigation>().Build(new NavStage().AddGround(-80f, -80f, 80f, 80f));
        PhotonGameManager.gameStarted = PhotonGameManager.Running;
        PlayerUnitTemplate.Register();
        var legs = Enum.GetValues<CharacterSetup.Legs>();
        var tops = Enum.GetValues<CharacterSetup.Tops>();
        var units = new CharacterControl[Units];
        for (int i = 0; i < Units; i++)
        {
            // Created inactive so that the script and its loop flag are in place before
            // SetActive(true) below.
            var go = Templates.Instantiate(PlayerUnitTemplate.Name, Vector3.Zero, Quaternion.Identity, active: false)!;
            var script = go.AddComponent<ScriptedControl>();
            // Spreads the units evenly round a circle. Unit 5 of 20 gets a quarter turn, so out_
            // is about (0, 0, 1) and side, at right angles to it on the ground, is about (-1, 0,
            // 0).
            float a = i * MathF.Tau / Units;
            var out_ = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var side = new Vector3(-out_.Z, 0f, out_.X);
            script.script = [ScriptedControl.Move(2f, out_), ScriptedControl.Move(1.5f, side) with { Fire = true }, ScriptedControl.Turn(0.5f, -side), ScriptedControl.Move(2f, -out_)];
            script.loop = true;
            go.SetActive(true);
            if (i % 2 == 0) go.Tag = PlayerUnitTemplate.PlayerTag;
            var unit = go.GetComponent<CharacterControl>()!;
            unit.controlType = i % 2 == 0 ? CharacterControl.ControlType.Player : CharacterControl.ControlType.AI;
            unit.EnableCharacter(legs[i % legs.Length], tops[i % tops.Length], out_ * 20f, Quaternion.Identity);
            units[i] = unit;
        }

        // Stops only when both limits are met: the wall-clock time and 600 frames, which is ten
        // seconds of game time.
        var warmUp = Stopwatch.StartNew();
        while (warmUp.ElapsedMilliseconds < (quick ? 300 : 1500) || world.Time.FrameCount < 600) world.Step(frameSeconds);

        var ticks = new long[frames];
        // Read after the ticks array is allocated, so that array is not counted. Only this
        // thread's allocations are included.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            long start = Stopwatch.GetTimestamp();
            world.Step(frameSeconds);
            ticks[f] = Stopwatch.GetTimestamp() - start;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        Array.Sort(ticks);
        double Micro(long t) => t * 1_000_000.0 / Stopwatch.Frequency;
        Console.WriteLine($"frames measured:    {frames} ({Units} units, {frameSeconds * 1000:0.0} ms each frame)");
        // Indexes into the sorted ticks: with 1,000 frames these are entries 500, 900 and 990.
        Console.WriteLine($"cost per frame:     median {Micro(ticks[frames / 2]):0.0} us, p90 {Micro(ticks[frames * 9 / 10]):0.0} us, p99 {Micro(ticks[frames * 99 / 100]):0.0} us");
        Console.WriteLine($"allocated per frame: {(double)bytes / frames:0.###} B ({bytes} B in all)");
        int moving = 0;
        // The length is squared, so this means more than one unit of distance from the origin. Up
        // to two missing units pass without a warning.
        foreach (var u in units) if (u.Transform.Position.LengthSquared() > 1f && u.characterSetup?.iCharacterBase != null) moving++;
        if (moving < Units - 2) Console.WriteLine($"warning: only {moving} of {Units} units are out on the field");
    }
}
