/*
 * Builds the weapon half of a unit for each slot in UnitData.TopSlots and registers it with
 * Templates. When a template's delegate runs, Build reads the slot's figures, lets the slot's
 * shape method add the meshes and return its muzzle positions, and hangs a gun, an aim laser and a
 * flash on each muzzle in use. The special comes last, once the guns and its attach point exist.
 * Shapes are chosen by slot name in code, while gun kind, special and number of guns come from the
 * data, so the two must be kept in step.
 */
using System.Numerics;
using Ostravane.Platform;
using static Ostravane.Game.UnitKit;

namespace Ostravane.Game;

/// <summary>
/// The six weapon tops, as pooled templates named "Top.SLOT" after their slots. Each carries its
/// <see cref="CharacterTopAnimator"/>, a <see cref="WeaponTop"/> naming its gun kind and special (from
/// content/data/weapons.ini), one gun mount per gun ("Gun0", "Gun1", each with its muzzle at +z), a muzzle
/// flash and an attach point for the special. From above: twin rocket pods, twin rotary barrels, a
/// round tank with a nozzle, a dish with a long emitter, a wide fan of short barrels, one long cannon.
/// </summary>
public static class TopTemplates
{
    public const string Prefix = "Top.";

    public static string NameOf(string slot) => Prefix + slot;

    public static void Register()
    {
        foreach (var slot in UnitData.TopSlots)
        {
            var name = NameOf(slot);
            // Leaves names that are already known alone, so Register can run again without
            // replacing a builder.
            if (Templates.Contains(name)) continue;
            var which = slot;
            Templates.Register(name, root => Build(root, which));
        }
    }

    static void Build(GameObject root, string slot)
    {
        var t = root.Transform;
        root.AddComponent<CharacterTopAnimator>();
        var top = root.AddComponent<WeaponTop>();
        // The data is looked up by the slot's position in TopSlots, not by its name. Reordering
        // that array gives the tops each other's figures.
        var stats = GameData.Shared.Weapons.Top(Array.IndexOf(UnitData.TopSlots, slot));
        top.slot = slot;
        top.gunKind = stats.Gun;
        top.specialKind = stats.Special;
        // The slot name does not always tell the shape: "LaserBarrier" carries the flame thrower.
        // Any slot not listed gets the cannon.
        Vector3[] muzzles = slot switch
        {
            "RocketMortar" => RocketMortar(t),
            "VulcanCQC" => Vulcan(t),
            "LaserBarrier" => FlameThrower(t),
            "LaserSpin" => Laser(t),
            "SpreadShield" => Spread(t),
            _ => Canon(t),
        };
        // The data asks for a number of guns and the shape limits it: 0 still gives one, and 2 on
        // the cannon gives one, as it has a single muzzle. Clamp throws when the upper bound is
        // below 1, so each shape must return at least one muzzle.
        int guns = Math.Clamp(stats.Guns, 1, muzzles.Length);
        top.gunMounts = new Transform[guns];
        for (int i = 0; i < guns; i++)
        {
            // The mounts are not rotated, so each gun points along the top's +z, even where the
            // barrels of the mesh fan out.
            top.gunMounts[i] = Empty(t, WeaponTop.GunMountPrefix + i, muzzles[i]);
            // Each mount gets a laser, but only the first is switched on, so a top with several
            // guns shows one beam.
            LegTemplates.AimLaserChild(top.gunMounts[i], Vector3.Zero, 9f).GameObject.SetActive(i == 0);
            // Each mount carries a gun of the top's kind with the top's rhythm and magazine, and its flash.
            var gun = WeaponKit.AddGun(top.gunMounts[i].GameObject, stats);
            var flash = MeshRenderer.Piece(top.gunMounts[i], WeaponTop.MuzzleFlashName, muzzleFlash.Value, Glow, Vector3.Zero);
            gun.muzzle = flash.GetComponent<MeshRenderer>();
            // The flash is a normal visible piece when created, so it is hidden once the gun knows
            // its renderer.
            gun.HideMuzzle();
            if (i == 0) top.muzzleFlash = flash;
        }
        top.specialPoint = Empty(t, WeaponTop.SpecialPointName, new Vector3(0f, 0.6f, 0f));
        WeaponKit.AddSpecial(root, stats, GameData.Shared.Weapons.RocketShots);
    }

    /// <summary>
    /// The origin is the muzzle: the cone reaches from 0 to 0.6 ahead, and the two crossed bars sit
    /// at its base.
    /// </summary>
    static readonly Lazy<Mesh> muzzleFlash = Once(() =>
    [
        Part(Meshes.Cone(0.22f, 0.6f, 6), new(0f, 0f, 0.3f), Light, AlongZ),
        Part(Meshes.Box(0.5f, 0.06f, 0.06f), Vector3.Zero, Light),
        Part(Meshes.Box(0.06f, 0.5f, 0.06f), Vector3.Zero, Light),
    ], "Muzzle flash");

    // ------------------------------------------------------------------ rocket mortar: two boxy pods of tubes

    static readonly Lazy<Mesh> rocketBody = Once(() =>
    [
        Part(Meshes.Box(0.9f, 0.45f, 0.9f), new(0f, 0.25f, 0f), Light),
        Part(Meshes.Box(0.5f, 0.7f, 1.05f), new(-0.72f, 0.55f, 0f), Shade, Rotation3.Euler(-20f, 0f, 0f)),
        Part(Meshes.Box(0.5f, 0.7f, 1.05f), new(0.72f, 0.55f, 0f), Shade, Rotation3.Euler(-20f, 0f, 0f)),
    ], "Rocket mortar body");
    /// <summary>
    /// Eight tubes, two by two in each pod. For the right pod x is 0.72 -/+ 0.11, so 0.61 and 0.83,
    /// and y is 0.7 and 0.96. The 70 degree turn tips an upright cylinder forward until it points
    /// 20 degrees above level, the same tilt as the pods.
    /// </summary>
    static readonly Lazy<Mesh> rocketTubes = Once(() =>
    {
        var parts = new List<MeshPart>();
        var tube = Meshes.Cylinder(0.09f, 0.4f, 8);
        for (int side = -1; side <= 1; side += 2)
            for (int row = 0; row < 2; row++)
                for (int col = 0; col < 2; col++)
                    parts.Add(Part(tube, new(side * 0.72f + (col - 0.5f) * 0.22f, 0.5f + row * 0.26f + 0.2f, 0.5f), Rubber, Rotation3.Euler(70f, 0f, 0f)));
        parts.Add(Part(Meshes.Box(0.3f, 0.2f, 0.3f), new(0f, 0.56f, -0.25f), Dark));
        return parts.ToArray();
    }, "Rocket tubes");

    static Vector3[] RocketMortar(Transform t)
    {
        Paint(t, "Body", rocketBody.Value, Vector3.Zero, top: true);
        MeshRenderer.Piece(t, "Tubes", rocketTubes.Value, Machinery, Vector3.Zero);
        // One muzzle for each pod, in the middle of its four tubes, not one for each tube.
        return [new(-0.72f, 0.85f, 0.65f), new(0.72f, 0.85f, 0.65f)];
    }

    // ------------------------------------------------------------------ vulcan: two rotary barrel clusters

    static readonly Lazy<Mesh> vulcanBody = Once(() =>
    [
        Part(Meshes.Cylinder(0.55f, 0.45f, 10), new(0f, 0.25f, 0f), Light),
        Part(Meshes.Box(0.3f, 0.35f, 0.7f), new(-0.55f, 0.35f, 0.2f), Shade),
        Part(Meshes.Box(0.3f, 0.35f, 0.7f), new(0.55f, 0.35f, 0.2f), Shade),
    ], "Vulcan body");
    static readonly Lazy<Mesh> vulcanBarrels = Once(() =>
    {
        var parts = new List<MeshPart>();
        var barrel = Meshes.Cylinder(0.05f, 1.1f, 6);
        for (int side = -1; side <= 1; side += 2)
        {
            for (int i = 0; i < 6; i++)
            {
                // Six barrels, 60 degrees apart on a circle of radius 0.1 around the cluster's
                // axis.
                float a = i * MathF.PI / 3f;
                parts.Add(Part(barrel, new(side * 0.55f + MathF.Cos(a) * 0.1f, 0.35f + MathF.Sin(a) * 0.1f, 1.0f), Dark, AlongZ));
            }
            parts.Add(Part(Meshes.Cylinder(0.16f, 0.12f, 8), new(side * 0.55f, 0.35f, 1.3f), Steel, AlongZ));
        }
        return parts.ToArray();
    }, "Vulcan barrels");

    static Vector3[] Vulcan(Transform t)
    {
        Paint(t, "Body", vulcanBody.Value, Vector3.Zero, top: true);
        MeshRenderer.Piece(t, "Barrels", vulcanBarrels.Value, Machinery, Vector3.Zero);
        // On the axis of each cluster, just ahead of the barrels, which end at 1.0 + 0.55 = 1.55.
        // Moving or lengthening the barrels means moving these too.
        return [new(-0.55f, 0.35f, 1.6f), new(0.55f, 0.35f, 1.6f)];
    }

    // ------------------------------------------------------------------ flame thrower: a round tank and a nozzle

    static readonly Lazy<Mesh> flameBody = Once(() =>
    [
        Part(Meshes.Box(0.9f, 0.45f, 1.0f), new(0f, 0.25f, 0.1f), Light),
        Part(Meshes.Wedge(0.9f, 0.3f, 0.4f), new(0f, 0.3f, 0.78f), Shade, Rotation3.Euler(0f, 180f, 0f)),
    ], "Flame thrower body");
    static readonly Lazy<Mesh> flameTanks = Once(() =>
    [
        Part(Meshes.Cylinder(0.25f, 0.9f, 10), new(-0.3f, 0.45f, -0.6f), Hazard, AlongX),
        Part(Meshes.Sphere(0.32f, 10, 6), new(0.35f, 0.5f, -0.6f), Hazard),
        Part(Meshes.Cylinder(0.12f, 0.9f, 8), new(0f, 0.35f, 1.0f), Dark, AlongZ),
        Part(Meshes.Cone(0.22f, 0.35f, 8), new(0f, 0.35f, 1.5f), Steel, Rotation3.Euler(-90f, 0f, 0f)),
    ], "Flame thrower tanks");

    static Vector3[] FlameThrower(Transform t)
    {
        Paint(t, "Body", flameBody.Value, Vector3.Zero, top: true);
        MeshRenderer.Piece(t, "Tanks", flameTanks.Value, Machinery, Vector3.Zero);
        return [new(0f, 0.35f, 1.7f)];
    }

    // ------------------------------------------------------------------ laser: a dish and a long emitter

    static readonly Lazy<Mesh> laserBody = Once(() =>
    [
        Part(Meshes.Cylinder(0.7f, 0.25f, 14), new(0f, 0.15f, 0f), Light),
        Part(Meshes.Cylinder(0.45f, 0.25f, 12), new(0f, 0.4f, 0f), Shade),
    ], "Laser body");
    static readonly Lazy<Mesh> laserEmitter = Once(() =>
    [
        Part(Meshes.Cylinder(0.09f, 1.9f, 8), new(0f, 0.45f, 1.05f), Steel, AlongZ),
        Part(Meshes.Cylinder(0.18f, 0.12f, 10), new(0f, 0.45f, 0.6f), Dark, AlongZ),
        Part(Meshes.Cylinder(0.18f, 0.12f, 10), new(0f, 0.45f, 1.3f), Dark, AlongZ),
        Part(Meshes.Sphere(0.14f, 8, 6), new(0f, 0.45f, 2.0f), Hazard),
    ], "Laser emitter");

    static Vector3[] Laser(Transform t)
    {
        Paint(t, "Body", laserBody.Value, Vector3.Zero, top: true);
        MeshRenderer.Piece(t, "Emitter", laserEmitter.Value, Machinery, Vector3.Zero);
        // At the ball on the emitter's tip, which is centred at z 2.0.
        return [new(0f, 0.45f, 2.1f)];
    }

    // ------------------------------------------------------------------ spread: a wide wedge with two fans of barrels

    static readonly Lazy<Mesh> spreadBody = Once(() =>
    [
        Part(Meshes.Box(1.5f, 0.35f, 0.8f), new(0f, 0.2f, 0f), Light),
        Part(Meshes.Wedge(1.5f, 0.25f, 0.45f), new(0f, 0.25f, 0.62f), Shade, Rotation3.Euler(0f, 180f, 0f)),
        Part(Meshes.Box(0.6f, 0.25f, 0.5f), new(0f, 0.45f, -0.2f), Deep),
    ], "Spread body");
    static readonly Lazy<Mesh> spreadBarrels = Once(() =>
    {
        var parts = new List<MeshPart>();
        var barrel = Meshes.Cylinder(0.06f, 0.6f, 6);
        for (int side = -1; side <= 1; side += 2)
            for (int i = -1; i <= 1; i++)
            {
                // The right-hand rotation applies first: the cylinder is laid along z and then
                // yawed. The other way round the yaw would only spin it about its own axis and the
                // fan would be lost. The right side gets -12, 6 and 24 degrees, the left its
                // mirror image.
                var q = Rotation3.Euler(0f, i * 18f + side * 6f, 0f) * AlongZ;
                // Pushes the barrel 0.28 along its own direction, almost half its length, so the
                // three barrels of a side start from nearly the same point.
                var at = new Vector3(side * 0.5f, 0.3f, 0.55f) + Vector3.Transform(new Vector3(0f, 0f, 0.28f), Rotation3.Euler(0f, i * 18f + side * 6f, 0f));
                parts.Add(Part(barrel, at, Dark, q));
            }
        parts.Add(Part(Meshes.Cylinder(0.08f, 0.7f, 8), new(0f, 0.42f, 0.75f), Dark, AlongZ));
        return parts.ToArray();
    }, "Spread barrels");

    static Vector3[] Spread(Transform t)
    {
        Paint(t, "Body", spreadBody.Value, Vector3.Zero, top: true);
        MeshRenderer.Piece(t, "Barrels", spreadBarrels.Value, Machinery, Vector3.Zero);
        // The order matters, as Build takes muzzles from the front: two guns use the fans at the
        // sides, and the centre barrel fires only with a third.
        return [new(-0.5f, 0.3f, 1.0f), new(0.5f, 0.3f, 1.0f), new(0f, 0.42f, 1.15f)];
    }

    // ------------------------------------------------------------------ canon: one long, thick barrel

    static readonly Lazy<Mesh> canonBody = Once(() =>
    [
        Part(Meshes.Cylinder(0.75f, 0.5f, 8), new(0f, 0.28f, 0f), Light),
        Part(Meshes.Box(1.0f, 0.4f, 0.8f), new(0f, 0.55f, -0.1f), Shade),
        Part(Meshes.Box(0.7f, 0.25f, 0.5f), new(0f, 0.45f, -0.85f), Deep),
    ], "Canon body");
    static readonly Lazy<Mesh> canonBarrel = Once(() =>
    [
        Part(Meshes.Cylinder(0.16f, 2.2f, 10), new(0f, 0.55f, 1.4f), Dark, AlongZ),
        Part(Meshes.Cylinder(0.24f, 0.35f, 10), new(0f, 0.55f, 2.45f), Steel, AlongZ),
        Part(Meshes.Box(0.4f, 0.35f, 0.3f), new(0f, 0.55f, 0.35f), Dark),
    ], "Canon barrel");

    static Vector3[] Canon(Transform t)
    {
        Paint(t, "Body", canonBody.Value, Vector3.Zero, top: true);
        MeshRenderer.Piece(t, "Barrel", canonBarrel.Value, Machinery, Vector3.Zero);
        // Just past the collar at the barrel's end, which reaches 2.45 + 0.175, about 2.63.
        return [new(0f, 0.55f, 2.7f)];
    }
}
