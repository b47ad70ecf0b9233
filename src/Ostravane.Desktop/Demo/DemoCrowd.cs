/*
 * Adds a steady load to the demo scene: many small renderers that move in every update, and a
 * particle system fed at a constant rate. Add builds it all once under the given root, then hands
 * the movers, their property blocks and the random generator to CrowdMotion, which works out the
 * paths and moves the meshes in Update. Fountain, on an object of its own, emits particles in step
 * with the game time.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Desktop.Demo;

/// <summary>
/// The load of a full match added to the demo (--demo-crowd, the render benchmark): a thousand small
/// moving meshes like shells and debris, in a few shapes and materials with their own colours and hit
/// flashes, and a fountain that keeps about five hundred particles alive.
/// </summary>
public static class DemoCrowd
{
    public const int Movers = 1000;
    /// <summary>
    /// Both the number of particles born per second and, as each lives one second, the number alive
    /// once the fountain has run for a second.
    /// </summary>
    public const int Particles = 500;

    public static void Add(Transform root)
    {
        var shapes = new[] { Meshes.Box(0.22f, 0.22f, 0.22f), Meshes.Sphere(0.14f, 6, 4), Meshes.Cylinder(0.08f, 0.4f, 6), Meshes.Wedge(0.25f, 0.15f, 0.3f) };
        var materials = new[] { new Material(ShaderKind.Standard, "Shell"), new Material(ShaderKind.Unlit, "Tracer") };
        var team = new[] { DemoScene.PlayerColor, DemoScene.EnemyColor, new Vector4(1f, 0.85f, 0.3f, 1f), new Vector4(0.8f, 0.8f, 0.85f, 1f) };
        var group = new GameObject("Crowd");
        group.Transform.SetParent(root, false);
        var movers = new Transform[Movers];
        var blocks = new MaterialPropertyBlock[Movers];
        // The fixed seed gives the same crowd on each run, so that timings can be compared. The
        // generator goes on to CrowdMotion.Set after the colours are drawn, so one more draw in
        // the loop below would change the orbits too.
        var rng = new Random(11);
        for (int i = 0; i < Movers; i++)
        {
            var go = new GameObject("Shell") { Layer = DemoScene.EffectsLayer };
            go.Transform.SetParent(group.Transform, false);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = shapes[i % shapes.Length];
            // Moves on to the next material after a full round of shapes, so that each shape meets
            // each material. For i = 5 that is the sphere (5 % 4 = 1) with Tracer (5 / 4 % 2 = 1).
            // With i % 2 a shape would always get the same material.
            r.SharedMaterial = materials[(i / shapes.Length) % materials.Length];
            var block = new MaterialPropertyBlock();
            // The colour goes into the mover's own block, since the material is shared by many
            // movers and would recolour them all.
            block.SetColor(Material.ColorName, team[rng.Next(team.Length)]);
            r.SetPropertyBlock(block);
            blocks[i] = block;
            movers[i] = go.Transform;
        }
        group.AddComponent<CrowdMotion>().Set(movers, blocks, rng);

        var fountain = new GameObject("Fountain") { Layer = DemoScene.EffectsLayer };
        fountain.Transform.SetParent(root, false);
        fountain.Transform.Position = new Vector3(-3.5f, 0.8f, 1.5f);
        var ps = fountain.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        // Leaves 100 places above the steady 500, for frames that emit a little more than has
        // died.
        ps.MaxParticles = Particles + 100;
        ps.GravityModifier = 0.5f;
        ps.ColorOverLifetime = true;
        ps.ColorAtBirth = new Vector4(0.5f, 0.9f, 1f, 1f);
        ps.ColorAtDeath = new Vector4(0.1f, 0.3f, 1f, 0f);
        fountain.AddComponent<ParticleRenderer>();
        fountain.AddComponent<Fountain>();
    }

    /// <summary>Moves every shell on its own loop around the table, and flashes a few of them.</summary>
    sealed class CrowdMotion : Behaviour
    {
        /// <summary>
        /// The three arrays run in parallel: index i is the same shell in each. They are empty
        /// until Set is called, so an Update before that moves nothing.
        /// </summary>
        Transform[] movers = [];
        MaterialPropertyBlock[] blocks = [];
        Vector4[] orbits = [];

        public void Set(Transform[] transforms, MaterialPropertyBlock[] looks, Random rng)
        {
            movers = transforms;
            blocks = looks;
            orbits = new Vector4[transforms.Length];
            for (int i = 0; i < orbits.Length; i++)
            {
                // Radius, speed, phase and height of each loop, all inside the hologram disc.
                orbits[i] = new Vector4((float)(1.5 + rng.NextDouble() * 8.5), (float)((rng.NextDouble() - 0.5) * 1.6), (float)(rng.NextDouble() * Math.Tau), (float)(0.9 + rng.NextDouble() * 2.2));
            }
        }

        protected override void Update()
        {
            float t = GameObject.World.Time.GameTime;
            for (int i = 0; i < movers.Length; i++)
            {
                var o = orbits[i];
                // The angle comes straight from the game time instead of being added up, so the
                // paths do not depend on the frame rate.
                float a = o.Z + o.Y * t;
                var tr = movers[i];
                // The height swings by 0.3 three times per loop, so a shell stays between 0.6 and
                // 3.4.
                tr.LocalPosition = new Vector3(MathF.Cos(a) * o.X, o.W + 0.3f * MathF.Sin(a * 3f), MathF.Sin(a) * o.X);
                tr.LocalRotation = Rotation3.Euler(0f, -a * Rotation3.Rad2Deg, 0f);
                // Picks 40 of the 1,000 shells. Adding i to the sine sets their flashes apart, and
                // Max cuts its negative half, so each is dark about half the time. The flash has
                // its own property, which leaves the team colour alone.
                if (i % 25 == 0)
                {
                    float flash = MathF.Max(0f, MathF.Sin(t * 3f + i)) * 0.6f;
                    blocks[i].SetColor(Material.InstanceColorName, new Vector4(flash, flash, flash, 0f));
                }
            }
        }
    }

    /// <summary>Keeps about <see cref="Particles"/> particles alive: as many born each second as live one second.</summary>
    sealed class Fountain : Behaviour
    {
        ParticleSystem? system;
        /// <summary>
        /// Particles due but not yet emitted. After each update only a fraction below one remains,
        /// carried to the next frame.
        /// </summary>
        float owed;

        protected override void Start() => system = GetComponent<ParticleSystem>();

        protected override void Update()
        {
            if (system == null) return;
            // At 60 frames per second 500 / 60 = 8.33 particles fall due: 8 are emitted and 0.33
            // is kept. Without the carry the fountain would give only 480 a second.
            owed += Particles * GameObject.World.Time.DeltaTime;
            var rng = GameRandom.Shared;
            var origin = Transform.Position;
            for (; owed >= 1f; owed -= 1f)
            {
                var d = rng.OnUnitSphere;
                // Folds the lower half of the sphere upward and adds 1.5, so each particle starts
                // upward, with Y between 1.5 and 2.5 before the speed is applied.
                d.Y = MathF.Abs(d.Y) + 1.5f;
                // The lifetime of one second is what ties the birth rate to the number alive. At
                // two seconds about 1,000 would be due to live at once, more than MaxParticles.
                system.Emit(new EmitParams
                {
                    Position = origin,
                    Velocity = d * rng.Range(1.2f, 2.2f),
                    StartSize = rng.Range(0.15f, 0.35f),
                    StartLifetime = 1f,
                });
            }
        }
    }
}
