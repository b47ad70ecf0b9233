/*
 * Rings twenty guns round twenty targets and measures the world step while they fire. The shots
 * come from the Trigger components inside the step; the measuring loop only times it, then adds up
 * the damage and restores the targets. The random generator is reseeded and the spawners are built
 * before any gun is added. Shot counts run on from the warm-up, so the total before measuring is
 * subtracted at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Ostravane.Game;
using Ostravane.Platform;

namespace Ostravane.Bench;

/// <summary>Twenty guns of every kind firing without pause at twenty targets through the stage's spawners.</summary>
public sealed class WeaponsBenchmark : IBenchmark
{
    public string Name => "weapons";
    public string Description => "cost and bytes of a frame with 20 guns firing continuously through the spawners at 20 destructible targets";

    /// <summary>Pulls its gun's trigger in every physics step and reloads it when empty, as a unit's firing step does.</summary>
    sealed class Trigger : Behaviour
    {
        public Weapon gun = null!;
        public int shots;

        /// <summary>
        /// A step either waits for a reload, starts one or tries to fire. Only a FireWeapon call
        /// that returns true counts as a shot.
        /// </summary>
        protected override void FixedUpdate()
        {
            if (gun.GetReloading()) return;
            if (gun.GetAmmo <= 0f) { gun.ReloadWeapon(); return; }
            if (gun.FireWeapon(gun.GetPosition(), Transform.Forward)) shots++;
        }
    }

    public void Run(bool quick)
    {
        using var world = new World();
        world.MakeCurrent();
        Log.ConsoleEnabled = false;
        GameRandom.Shared.Reseed(7);
        var data = GameData.Shared.Weapons;
        WeaponSpawners.Build(null, data);

        // Guns take these seven in turn, so with twenty guns the first six are used three times
        // and the last twice.
        var tops = new[] { data.VulcanCQC, data.Canon, data.FlameThrower, data.Laser, data.RocketMortar, data.Spread, data.Soldier };
        const int guns = 20;
        var triggers = new Trigger[guns];
        var targets = new Destructible[guns];
        for (int i = 0; i < guns; i++)
        {
            float angle = i * MathF.PI * 2f / guns;
            var at = new Vector3(MathF.Cos(angle) * 12f, 1f, MathF.Sin(angle) * 12f);
            var go = new GameObject("Gun " + i);
            go.Transform.Position = at;
            // Each aims across the ring at the target opposite, so every kind reaches something.
            go.Transform.Rotation = Rotation3.Look(-at with { Y = 0f }, Vector3.UnitY);
            var t = go.AddComponent<Trigger>();
            t.gun = WeaponKit.AddGun(go, tops[i % tops.Length]);
            triggers[i] = t;

            var target = new GameObject("Target " + i);
            // Scaling puts the targets on a ring of radius 4.2 at height 0.35. Neighbours are
            // about 1.3 apart, so their spheres of radius 1.2 overlap.
            target.Transform.Position = at * 0.35f;
            target.AddComponent<SphereCollider>().Radius = 1.2f;
            targets[i] = target.AddComponent<Destructible>();
        }

        const float dt = 1f / 60f;
        int warm = quick ? 60 : 600, frames = quick ? 300 : 3600;
        for (int i = 0; i < warm; i++) world.Step(dt);
        long damage = 0;
        var times = new double[frames];
        var watch = new Stopwatch();
        int shotsBefore = 0;
        foreach (var t in triggers) shotsBefore += t.shots;
        // Holds the starting reading until the loop ends, then becomes the difference. The times
        // array and the stopwatch are created earlier and stay out of it.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            world.Step(dt);
            watch.Stop();
            times[i] = watch.Elapsed.TotalMilliseconds;
            // Keep the targets standing so the hits go on.
            for (int k = 0; k < guns; k++)
            {
                // The loss must be read before health is reset, or it would be zero. This runs
                // after the watch stops, so it adds nothing to the frame times.
                damage += targets[k].maxHealth - targets[k].health;
                targets[k].health = targets[k].maxHealth;
            }
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Starts negative to cancel the warm-up: 50 shots before and 350 in all give 300.
        int shots = -shotsBefore;
        foreach (var t in triggers) shots += t.shots;
        Array.Sort(times);
        // Rates are per second of game time, not wall-clock time: 3,600 frames make 60 seconds and
        // 300 make 5.
        Console.WriteLine($"  shots per second                {shots / (frames * dt),8:N0}");
        Console.WriteLine($"  damage dealt per second         {damage / (frames * dt),8:N0}");
        Console.WriteLine($"  frame median                    {times[frames / 2],8:F3} ms");
        Console.WriteLine($"  frame p99                       {times[frames * 99 / 100],8:F3} ms");
        Console.WriteLine($"  bytes per frame after warm-up   {(double)bytes / frames,8:F2} B");
    }
}
