/*
 * Measures the cost of a simulation step while twenty scripted units fire at each other, then
 * hands over to CombatRoomRun for the fight through a room and to RenderBenchmark for the drawn
 * one. RunLocal sets up a world with two facing lines of units, steps past the landing, and lets
 * FrameTimer.Run warm up and time world.Step while Refill restores health outside the clock. Shots
 * and hits are running counters on the spawners and destructibles, so readings taken between
 * warm-up and measurement are subtracted from the final ones.
 */
using System.Numerics;
using Ostravane.Game;
using Ostravane.Platform;

namespace Ostravane.Bench;

/// <summary>
/// A match without a window or a room: four scripted player units and sixteen scripted enemy units on
/// every kind of legs and top, driving and firing without pause at each other for a minute of game time.
/// </summary>
public sealed class CombatBenchmark : IBenchmark
{
    public string Name => "combat";
    public string Description => "simulation cost and bytes of a frame with 4 player and 16 enemy units firing continuously for 60 s of game time; shot batches and hit sums per second; then the same through a real room of 4 clients: frame cost and bytes per second per client; and drawn in the real window at 1280x720";

    const float Dt = 1f / 60f;
    const int Players = 4, Enemies = 16;

    public void Run(bool quick)
    {
        RunLocal(quick);
        CombatRoomRun.Run(quick);
        RenderBenchmark.RunProgram("window (map 11, 4 player and 16 enemy units firing", ["--test-combat-scene", "11", "--bench-frames", quick ? "120" : "600"]);
    }

    static void RunLocal(bool quick)
    {
        using var world = new World();
        world.MakeCurrent();
        Log.ConsoleEnabled = false;
        // A fixed seed starts the shared random sequence at the same point on each run, which
        // keeps runs comparable.
        GameRandom.Shared.Reseed(11);
        PlayerUnitTemplate.Register();
        new GameObject("ManagedUpdate").AddComponent<ManagedUpdate>();
        world.Service<Navigation>().Build(new NavStage().AddGround(-80f, -80f, 80f, 80f));
        PhotonGameManager.gameStarted = PhotonGameManager.Running;
        var spawners = WeaponSpawners.Build(null, GameData.Shared.Weapons);

        var units = new CharacterControl[Players + Enemies];
        var legs = Enum.GetValues<CharacterSetup.Legs>();
        var tops = Enum.GetValues<CharacterSetup.Tops>();
        for (int i = 0; i < units.Length; i++)
        {
            bool player = i < Players;
            int row = player ? i : i - Players;
            float x = player ? -12f : 12f;
            // Spaces each line three units apart around z = 0: the four players stand at -6, -3, 0
            // and 3, the sixteen enemies from -24 to 21.
            float z = (row - (player ? Players : Enemies) / 2f) * 3f;
            var aim = player ? Vector3.UnitX : -Vector3.UnitX;
            // Created inactive so that the script is attached and filled in before SetActive(true)
            // brings the unit to life.
            var go = Templates.Instantiate(PlayerUnitTemplate.Name, new Vector3(x, 0f, z), Quaternion.Identity, active: false)!;
            var script = go.AddComponent<ScriptedControl>();
            // Fire all the time, sidestepping a little, turning the top across the enemy line and back.
            script.script =
            [
                ScriptedControl.Fire(1.5f, aim + new Vector3(0f, 0f, 0.4f)) with { Move = Vector3.UnitZ * 0.3f },
                ScriptedControl.Fire(1.5f, aim - new Vector3(0f, 0f, 0.4f)) with { Move = -Vector3.UnitZ * 0.3f },
            ];
            script.loop = true;
            go.SetActive(true);
            if (player) go.Tag = PlayerUnitTemplate.PlayerTag;
            var unit = go.GetComponent<CharacterControl>()!;
            unit.controlType = player ? CharacterControl.ControlType.Player : CharacterControl.ControlType.AI;
            // The remainders cycle through the legs and tops independently, so the index may run
            // past either enum's length.
            unit.EnableCharacter(legs[i % legs.Length], tops[i % tops.Length], go.Transform.Position, Rotation3.Look(aim, Vector3.UnitY));
            units[i] = unit;
        }
        // Landing: two seconds in the drop pod.
        for (int i = 0; i < 150; i++) world.Step(Dt);

        var healths = new Destructible[units.Length];
        // Looked up once, after landing, so Refill and the counters need no search per frame.
        for (int i = 0; i < units.Length; i++) healths[i] = units[i].destructible!;
        // Nobody dies: the fire goes on for the whole minute.
        void Refill(int _)
        {
            // FrameTimer calls this before each warm-up and measured frame. Its time is not
            // counted, but bytes it allocated would be, so it is a plain loop over a ready array.
            for (int i = 0; i < healths.Length; i++)
                if (healths[i].health < healths[i].maxHealth) healths[i].health = healths[i].maxHealth;
        }

        // 3600 frames at 1/60 s make the full minute; a quick run covers 10 s.
        int frames = quick ? 600 : 3600;
        int batches0 = 0, hits0 = 0;
        // The measuring callback runs once after the warm-up and records the starting counts, so
        // shots fired while landing and warming up stay out of the rates.
        var result = FrameTimer.Run(_ => world.Step(Dt), frames, quick, minFrames: quick ? 300 : 1200, untimed: Refill,
            measuring: () => { batches0 = Batches(spawners); hits0 = Hits(healths); });
        int batches = Batches(spawners) - batches0, hits = Hits(healths) - hits0;
        // Game time, not wall time: the rates per second don't depend on how fast the machine
        // steps the world.
        float seconds = frames * Dt;
        // Shows whether Refill kept the units alive; a lower count means less fire, and so a
        // cheaper frame, than intended.
        int alive = 0;
        foreach (var h in healths) if (h.alive) alive++;
        int armed = 0, guns = 0;
        foreach (var u in units)
        {
            // A unit counts as armed only if its character base exists and its drop pod is present
            // but inactive; a null pod does not count.
            if (u.characterSetup?.iCharacterBase != null && u.dropPod is { ActiveSelf: false }) armed++;
            guns += u.weapons.Count;
        }
        Console.WriteLine($"  units landed and armed           {armed,8} ({guns} guns)");
        // These totals include landing and warm-up, so they exceed what the per-second figures
        // below are based on.
        Console.WriteLine($"  batches by kind (whole run)     vulcan {Sum(spawners, VulcanParticleSpawner.instance)}, canon {Sum(spawners, CanonParticleSpawner.instance)}, flame {Sum(spawners, FlameParticleSpawner.instance)}, laser {Sum(spawners, LaserParticleSpawner.instance)}, missile {Sum(spawners, MissileParticleSpawner.instance)}, spread {Sum(spawners, SpreadParticleSpawner.instance)}, mini {Sum(spawners, MiniVulcanParticleSpawner.instance)}");
        Console.WriteLine($"  units in play                   {alive,8} of {units.Length}");
        Console.WriteLine($"  simulation median               {result.Micros(50) / 1000.0,8:F3} ms  (goal <= 1.4)");
        Console.WriteLine($"  simulation p99                  {result.Micros(99) / 1000.0,8:F3} ms");
        Console.WriteLine($"  bytes per frame after warm-up   {result.BytesPerFrame,8:F2} B  ({result.AllocatingFrames} of {result.Frames} frames allocated, the largest {result.Largest} B)");
        Console.WriteLine($"  FireRPC per second              {batches / seconds,8:F1}");
        Console.WriteLine($"  HitRPC per second               {hits / seconds,8:F1}");
        Console.WriteLine($"  warm-up                         {FrameTimer.Describe(result.Warm)}");
    }

    /// <summary>
    /// Adds up the seven spawner kinds. A new weapon kind must be added here and to the line
    /// printed by kind, or its shots go missing from the rate.
    /// </summary>
    static int Batches(GameObject spawners)
    {
        int n = 0;
        n += Sum(spawners, VulcanParticleSpawner.instance);
        n += Sum(spawners, MiniVulcanParticleSpawner.instance);
        n += Sum(spawners, CanonParticleSpawner.instance);
        n += Sum(spawners, FlameParticleSpawner.instance);
        n += Sum(spawners, LaserParticleSpawner.instance);
        n += Sum(spawners, MissileParticleSpawner.instance);
        n += Sum(spawners, SpreadParticleSpawner.instance);
        return n;
    }

    /// <summary>
    /// Each spawner type has its own static instance; one that is null counts as zero batches.
    /// </summary>
    static int Sum<T>(GameObject _, WeaponParticleSpawner<T>? spawner) where T : WeaponParticleSpawner<T> => spawner?.batchesSent ?? 0;

    /// <summary>
    /// Sums over both sides, since the array holds players and enemies alike.
    /// </summary>
    static int Hits(Destructible[] healths)
    {
        int n = 0;
        foreach (var h in healths) n += h.hitCallsSent;
        return n;
    }
}
