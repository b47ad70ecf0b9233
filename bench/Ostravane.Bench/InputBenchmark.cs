/*
 * Times a whole world step, and counts its bytes, while a local player's control asks its input
 * provider for a record each frame. Run measures the touch provider and then the headset one, each
 * in a fresh world with the same enemies, wall and held keys. Measure builds the scene, warms it
 * up for a fixed number of steps and then times each step; Driver makes the per-frame calls from
 * inside the step.
 */
using System.Diagnostics;
using System.Numerics;
using Ostravane.Game;
using Ostravane.Platform;

namespace Ostravane.Bench;

/// <summary>The local player's record step every frame on the touch and the headset providers, with twenty enemies around.</summary>
public sealed class InputBenchmark : IBenchmark
{
    public string Name => "input";
    public string Description => "cost and bytes of a frame in which the player's control asks its provider (touch target search over 20 enemies, or the headset aim ray)";

    /// <summary>Asks the player control for its record and moves, as the unit's per-frame step does.</summary>
    sealed class Driver : Behaviour
    {
        /// <summary>
        /// Set while the unit is still inactive, so Update does not run before it has a value.
        /// </summary>
        public PlayerControl control = null!;
        protected override void Update()
        {
            // The record has to be fetched first, because the movement call takes it as input.
            var record = control.UpdateController(null!);
            control.ControllerMovement(null!, record, 5f);
        }
    }

    public void Run(bool quick)
    {
        Measure<InputTouchPlayer1>("touch", GameSetup.Platform.touch, quick);
        Measure<InputRift>("headset", GameSetup.Platform.Rift, quick);
    }

    static void Measure<T>(string label, GameSetup.Platform platform, bool quick) where T : Behaviour, new()
    {
        using var world = new World();
        world.MakeCurrent();
        // On the headsets the mouse stands in for the hand's pointer ray, through the rig's camera.
        GameSetup.platform = platform;
        Log.ConsoleEnabled = false;
        var devices = new HeadlessInput();
        world.SetService(new InputService(devices, null));
        PlayInput.Install(world);
        new GameObject("ManagedUpdate").AddComponent<ManagedUpdate>();
        var menu = new GameObject("Menu").AddComponent<MenuController>();
        menu.menuState = MenuController.MenuState.GamePlay;
        var rig = CameraFollowPlayer.CreateRig();
        rig.Enabled = false;
        var cross = new GameObject("Crosshair").AddComponent<GearVRCrossHair>();
        // Bit 9 matches the Layer = 9 given to the enemies below; change both together.
        cross.destructibleLayer = 1 << 9;

        // Kept inactive until the provider, the control and the driver are all attached.
        var unit = new GameObject("Local_Player1", active: false);
        unit.AddComponent<SphereCollider>().Radius = 0.6f;
        unit.AddComponent<T>();
        var control = unit.AddComponent<PlayerControl>();
        unit.AddComponent<Driver>().control = control;
        unit.SetActive(true);
        for (int i = 0; i < 20; i++)
        {
            // Places the enemies evenly around the origin at growing distances, from 10 to 29:
            // number 5 sits a quarter turn round at distance 15, near (0, 0, 15).
            float angle = i * MathF.PI * 2f / 20;
            var enemy = new GameObject("Enemy " + i) { Layer = 9 };
            enemy.Transform.Position = new Vector3(MathF.Cos(angle) * (10f + i), 0f, MathF.Sin(angle) * (10f + i));
            enemy.AddComponent<SphereCollider>().Radius = 0.6f;
            GameSetup.destructibles.Add(enemy.AddComponent<Destructible>());
        }
        var wall = new GameObject("Wall");
        // Stands between the origin and enemy 0, which is at x = 10.
        wall.Transform.Position = new Vector3(5f, 0f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 3f, 6f);
        // Both keys are pressed once and not released, so they stay held through warm-up and
        // measurement.
        devices.Press(Key.W);
        devices.Press(Key.D);

        const float dt = 1f / 60f;
        int warm = quick ? 60 : 600, frames = quick ? 300 : 3600;
        for (int i = 0; i < warm; i++) world.Step(dt);
        var times = new double[frames];
        var watch = new Stopwatch();
        // Read after the array and the stopwatch are created, so neither counts towards the bytes
        // per frame.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            world.Step(dt);
            watch.Stop();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Array.Sort(times);
        Console.WriteLine($"  {label}: frame median                    {times[frames / 2],8:F3} ms");
        // Integer arithmetic on the sorted times: with 3600 frames this reads index 3564, with 300
        // index 297.
        Console.WriteLine($"  {label}: frame p99                       {times[frames * 99 / 100],8:F3} ms");
        Console.WriteLine($"  {label}: bytes per frame after warm-up   {(double)bytes / frames,8:F2} B");
    }
}
