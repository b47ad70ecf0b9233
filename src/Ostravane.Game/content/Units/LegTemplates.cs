/*
 * Builds the lower half of a unit out of primitive meshes, one template for each legs value.
 * Register hands Templates a delegate; when that runs, Build picks the shape method, which puts
 * the leg component and its children on the given root, and Apply then writes the figures of the
 * data file onto the component. Walking shapes also fill a WalkerRig and pass through Walker for
 * their Animator. The meshes are static lazies, built on first use and shared by the units of a
 * shape, so changing one in place changes all of them.
 */
using System.Numerics;
using Ostravane.Platform;
using static Ostravane.Game.UnitKit;

namespace Ostravane.Game;

/// <summary>
/// The ten legs, as pooled templates named "Legs.NAME" after the legs values: a soldier, two tanks, two
/// bipeds, two pairs of quadrupeds and a turret. Each carries its leg component, with its figures from
/// content/data/units.ini, a mount point for the weapon top, and its own look from above: the soldier a
/// small figure, tanks a long hull between tracks, bipeds a narrow body over two legs, quadrupeds a wide
/// body over four, the wheeled quadrupeds wheels at their feet, the turret a round plinth.
/// </summary>
public static class LegTemplates
{
    public const string Prefix = "Legs.";

    /// <summary>
    /// The enum member's own spelling becomes part of the template name, so Qaudped_Hvy gives
    /// "Legs.Qaudped_Hvy". Renaming a member renames its template too, and a lookup by a
    /// written-out name would then miss it.
    /// </summary>
    public static string NameOf(CharacterSetup.Legs legs) => Prefix + legs;

    /// <summary>Makes every legs template known; safe to call more than once.</summary>
    public static void Register()
    {
        foreach (var legs in Enum.GetValues<CharacterSetup.Legs>())
        {
            var name = NameOf(legs);
            // A name already known keeps its first builder, so a second call adds only what is
            // still missing.
            if (Templates.Contains(name)) continue;
            var which = legs;
            Templates.Register(name, root => Build(root, which));
        }
    }

    static void Build(GameObject root, CharacterSetup.Legs legs)
    {
        // A legs value without an arm of its own falls through to the turret: a newly added value
        // would stand still on a plinth until it gets an arm here.
        CharacterLegBase component = legs switch
        {
            CharacterSetup.Legs.Soldier => Soldier(root),
            CharacterSetup.Legs.Tank_Med => Tank(root, heavy: false),
            CharacterSetup.Legs.Tank_Hvy => Tank(root, heavy: true),
            CharacterSetup.Legs.Biped_Med => Biped(root, heavy: false),
            CharacterSetup.Legs.Biped_Hvy => Biped(root, heavy: true),
            CharacterSetup.Legs.Quadped_Med => Quadruped(root, heavy: false, wheels: false),
            CharacterSetup.Legs.Qaudped_Hvy => Quadruped(root, heavy: true, wheels: false),
            CharacterSetup.Legs.QaudpedTrans_Med => Quadruped(root, heavy: false, wheels: true),
            CharacterSetup.Legs.QuadrTrans_Hvy => Quadruped(root, heavy: true, wheels: true),
            _ => Turret(root),
        };
        // Room for the top from the start: pooled legs take their first top in the middle of play.
        component.mountPoint?.ReserveChildren(1);
        Apply(component, GameData.Shared.Units.For(legs));
    }

    /// <summary>The figures of the data file onto the legs component.</summary>
    public static void Apply(CharacterLegBase component, LegStats? stats)
    {
        // Without an entry in the data the component keeps the values it was created with. Nothing
        // is thrown, so a missing unit shows only by its default figures.
        if (stats == null) return;
        component.agentType = stats.AgentType;
        component.normalSpeed = stats.NormalSpeed;
        component.fireSpeed = stats.FireSpeed;
        component.maxHealth = stats.MaxHealth;
        component.maxHealthAi = stats.MaxHealthAi;
        component.explodeOnDie = stats.ExplodeOnDie;
        component.rotateSpeed = stats.RotateSpeed;
    }

    // ------------------------------------------------------------------ soldier

    static readonly Lazy<Mesh> soldierTorso = Once(() =>
    [
        Part(Meshes.Box(0.56f, 0.62f, 0.34f), new(0f, 1.25f, 0f), Light),
        Part(Meshes.Box(0.5f, 0.18f, 0.3f), new(0f, 0.88f, 0f), Shade),
        Part(Meshes.Box(0.4f, 0.4f, 0.18f), new(0f, 1.28f, -0.26f), Deep),
        Part(Meshes.Box(0.16f, 0.5f, 0.16f), new(-0.36f, 1.2f, 0.06f), Shade),
        Part(Meshes.Box(0.16f, 0.5f, 0.16f), new(0.36f, 1.2f, 0.06f), Shade),
    ], "Soldier torso");
    /// <summary>
    /// Modelled around its own centre and lifted to 1.7 by the piece that shows it. Its Steel and
    /// Rubber parts are drawn with Machinery, while the torso's Light, Shade and Deep parts go
    /// through Paint. The other shapes keep this split, so a part belongs in the mesh whose
    /// material it needs.
    /// </summary>
    static readonly Lazy<Mesh> soldierHead = Once(() =>
    [
        Part(Meshes.Sphere(0.17f, 8, 6), new(0f, 0f, 0f), Steel),
        Part(Meshes.Box(0.26f, 0.06f, 0.08f), new(0f, 0.02f, 0.14f), Rubber),
    ], "Soldier head");
    /// <summary>
    /// The origin is the hip, so turning the hip swings the whole leg. The sole lies at -0.82 -
    /// 0.05 = -0.87, and the hips sit at 0.86, which brings the feet to the ground; a longer leg
    /// needs higher hips.
    /// </summary>
    static readonly Lazy<Mesh> soldierLeg = Once(() =>
    [
        Part(Meshes.Box(0.2f, 0.82f, 0.22f), new(0f, -0.41f, 0f), Dark),
        Part(Meshes.Box(0.22f, 0.1f, 0.32f), new(0f, -0.82f, 0.05f), Rubber),
    ], "Soldier leg");
    /// <summary>
    /// The origin is near the grip and the barrel points along +z, from -0.15 to 0.65.
    /// </summary>
    static readonly Lazy<Mesh> rifle = Once(() =>
    [
        Part(Meshes.Box(0.09f, 0.12f, 0.8f), new(0f, 0f, 0.25f), Dark),
        Part(Meshes.Box(0.06f, 0.2f, 0.1f), new(0f, -0.12f, 0.05f), Rubber),
    ], "Rifle");

    /// <summary>
    /// Everything that moves with the figure hangs under "Body": torso, head, hips, weapon and
    /// mount. Only the dust point stays on the root, at ground level.
    /// </summary>
    static CharacterLegBase Soldier(GameObject root)
    {
        var t = root.Transform;
        var soldier = root.AddComponent<CharacterSoldierAnimator>();
        var body = Empty(t, "Body", Vector3.Zero);
        Paint(body, "Torso", soldierTorso.Value, Vector3.Zero);
        MeshRenderer.Piece(body, "Head", soldierHead.Value, Machinery, new Vector3(0f, 1.7f, 0f));
        // These hips are children of the body, so they follow it when it moves. The bipeds and
        // quadrupeds hang theirs on the root instead.
        var hipL = Empty(body, "Hip L", new Vector3(-0.14f, 0.86f, 0f));
        var hipR = Empty(body, "Hip R", new Vector3(0.14f, 0.86f, 0f));
        MeshRenderer.Piece(hipL, "Leg L", soldierLeg.Value, Machinery, Vector3.Zero);
        MeshRenderer.Piece(hipR, "Leg R", soldierLeg.Value, Machinery, Vector3.Zero);
        var gun = Empty(body, "Weapon", new Vector3(0.3f, 1.2f, 0.2f));
        MeshRenderer.Piece(gun, "Rifle", rifle.Value, Machinery, Vector3.Zero);
        soldier.weapon = gun;
        soldier.gunAimOffset = Quaternion.Identity;
        // The beam starts at z 0.7, just ahead of the rifle's front end at 0.65, and as a child of
        // the gun it turns with the aim.
        var laser = AimLaserChild(gun, new Vector3(0f, 0f, 0.7f), 8f);
        soldier.laser = laser.GameObject;
        var dust = Empty(t, "Dust", Vector3.Zero);
        soldier.dust = dust.GameObject;
        // A small top rides on the shoulders; the mount shrinks it to the soldier's size.
        var mount = Empty(body, "Mount", new Vector3(0f, 1.58f, -0.28f));
        // The scale reaches everything under the mount, positions as well as meshes: a muzzle at z
        // 2.7 on a top of scale one ends up about 0.86 ahead of the mount.
        mount.LocalScale = new Vector3(0.32f);
        soldier.mountPoint = mount;
        var rig = root.AddComponent<WalkerRig>();
        rig.hips = [hipL, hipR];
        // The phases go with the hips by index and must be as many. Half a turn between them puts
        // one leg forward while the other is back.
        rig.phases = [0f, MathF.PI];
        rig.swing = 40f;
        rig.stepRate = 11f;
        rig.body = body;
        Walker(root);
        return soldier;
    }

    // ------------------------------------------------------------------ tanks

    static readonly Lazy<Mesh> tankMedHull = Once(() =>
    [
        Part(Meshes.Box(1.5f, 0.5f, 2.3f), new(0f, 0.55f, -0.05f), Light),
        Part(Meshes.Wedge(1.5f, 0.36f, 0.6f), new(0f, 0.62f, 1.38f), Shade, Rotation3.Euler(0f, 180f, 0f)),
        Part(Meshes.Box(1.2f, 0.14f, 0.8f), new(0f, 0.86f, -0.6f), Deep),
        Part(Meshes.Box(0.3f, 0.1f, 0.3f), new(0.45f, 0.85f, 0.55f), Shade),
    ], "Medium tank hull");
    /// <summary>
    /// A nose wedge has to be centred half its depth ahead of the box's front face, or a gap opens.
    /// Here the box ends at -0.05 + 1.45 = 1.4 and the wedge starts at 1.75 - 0.35 = 1.4.
    /// </summary>
    static readonly Lazy<Mesh> tankHvyHull = Once(() =>
    [
        Part(Meshes.Box(2.1f, 0.65f, 2.9f), new(0f, 0.7f, -0.05f), Light),
        Part(Meshes.Wedge(2.1f, 0.45f, 0.7f), new(0f, 0.77f, 1.75f), Shade, Rotation3.Euler(0f, 180f, 0f)),
        Part(Meshes.Box(2.5f, 0.12f, 3.0f), new(0f, 0.92f, 0f), Deep),
        Part(Meshes.Box(1.6f, 0.2f, 0.9f), new(0f, 1.1f, -0.95f), Deep),
        Part(Meshes.Box(0.35f, 0.25f, 0.35f), new(-0.7f, 1.13f, -1.2f), Shade),
        Part(Meshes.Box(0.35f, 0.25f, 0.35f), new(0.7f, 1.13f, -1.2f), Shade),
    ], "Heavy tank hull");
    /// <summary>
    /// Width, height and length of both tracks are written again in Tank, which places the links
    /// and the bumper by them. Change them in both places, or the links float above the track or
    /// sink into it.
    /// </summary>
    static readonly Lazy<Mesh> trackMed = Once(() => TrackParts(0.42f, 0.55f, 2.7f), "Medium track");
    static readonly Lazy<Mesh> trackHvy = Once(() => TrackParts(0.55f, 0.7f, 3.3f), "Heavy track");
    /// <summary>
    /// One unit wide on purpose of scaling: Tank stretches each link in x to the width of its
    /// track, so one mesh serves both tanks.
    /// </summary>
    static readonly Lazy<Mesh> trackLink = Once(() => [Part(Meshes.Box(1f, 0.06f, 0.12f), Vector3.Zero, Steel)], "Track link");

    static MeshPart[] TrackParts(float width, float height, float length)
    {
        // Slightly longer than the track is wide, so the wheel's ends show at both sides of the
        // box that otherwise hides it.
        var wheel = Meshes.Cylinder(height * 0.42f, width * 1.05f, 10);
        var list = new List<MeshPart> { Part(Meshes.Box(width, height, length), new(0f, height * 0.5f, 0f), Rubber) };
        int wheels = 4;
        for (int i = 0; i < wheels; i++)
        {
            // Spreads the wheels evenly over the middle 80 percent of the track. With length 2.7
            // they stand at -1.08, -0.36, 0.36 and 1.08. The division by wheels - 1 needs at least
            // two wheels.
            float z = -length * 0.4f + i * (length * 0.8f / (wheels - 1));
            list.Add(Part(wheel, new(0f, height * 0.45f, z), Dark, AlongX));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Hull, tracks and bumper are fixed children of the root. There is no WalkerRig and no call to
    /// Walker: what moves is the row of links on each track, handed to a Roll_Tank_Tracks.
    /// </summary>
    static CharacterLegBase Tank(GameObject root, bool heavy)
    {
        var t = root.Transform;
        var tank = root.AddComponent<CharacterTankAnimator>();
        // Distance from the middle line to the centre of each track; the loop over side mirrors
        // it, -1 for the left track and 1 for the right.
        float half = heavy ? 1.32f : 0.96f;
        float width = heavy ? 0.55f : 0.42f, height = heavy ? 0.7f : 0.55f, length = heavy ? 3.3f : 2.7f;
        Paint(t, "Hull", (heavy ? tankHvyHull : tankMedHull).Value, Vector3.Zero);
        for (int side = -1; side <= 1; side += 2)
        {
            var track = MeshRenderer.Piece(t, side < 0 ? "Track L" : "Track R", (heavy ? trackHvy : trackMed).Value, Machinery, new Vector3(side * half, 0f, 0f));
            var roll = track.AddComponent<Roll_Tank_Tracks>();
            // Links across the top of the track that run back as the tank drives.
            int count = (int)(length / 0.3f);
            // The cast drops any fraction, so the row does not run past the end of the track. The
            // medium track gives 2.7 / 0.3 = 9 links.
            roll.links = new Transform[count];
            // Must equal the 0.3 used for the count above and for the positions below, since the
            // component is told the spacing and does not get it from the links here.
            roll.linkSpacing = 0.3f;
            for (int i = 0; i < count; i++)
            {
                // The row starts half a spacing in from the rear end: on the medium track from
                // -1.2 to 1.2. The extra 0.02 in height lifts the links out of the track's top
                // face, where they would otherwise be half buried.
                var link = MeshRenderer.Piece(track.Transform, "Link", trackLink.Value, Machinery, new Vector3(0f, height + 0.02f, -length * 0.5f + 0.15f + i * 0.3f));
                link.Transform.LocalScale = new Vector3(width * 1.02f, 1f, 1f);
                roll.links[i] = link.Transform;
            }
        }
        var bumperGo = new GameObject("Bumper");
        bumperGo.Transform.SetParent(t, false);
        bumperGo.Transform.LocalPosition = new Vector3(0f, 0.5f, length * 0.5f + 0.2f);
        var trigger = bumperGo.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // As wide as the tank over both tracks: 2 * 0.96 + 0.42 = 2.34 for the medium one. With a
        // depth of 0.6 around z 1.55 it reaches from 1.25 to 1.85, so it covers the front end of
        // the tracks at 1.35 and the space before it. As a trigger it detects contact without
        // blocking movement.
        trigger.Size = new Vector3(half * 2f + width, 1f, 0.6f);
        tank.bumper = bumperGo.AddComponent<Bumper>();
        tank.mountPoint = Empty(t, "Mount", new Vector3(0f, heavy ? 1.2f : 0.95f, heavy ? 0.15f : 0.1f));
        return tank;
    }

    // ------------------------------------------------------------------ bipeds

    static readonly Lazy<Mesh> bipedMedBody = Once(() =>
    [
        Part(Meshes.Box(1.1f, 0.55f, 1.0f), new(0f, 0f, 0f), Light),
        Part(Meshes.Wedge(1.0f, 0.3f, 0.5f), new(0f, 0.05f, 0.72f), Shade, Rotation3.Euler(0f, 180f, 0f)),
        Part(Meshes.Box(0.7f, 0.3f, 0.4f), new(0f, 0.05f, -0.65f), Deep),
    ], "Medium biped body");
    static readonly Lazy<Mesh> bipedHvyBody = Once(() =>
    [
        Part(Meshes.Box(1.6f, 0.75f, 1.3f), new(0f, 0f, 0f), Light),
        Part(Meshes.Wedge(1.5f, 0.4f, 0.6f), new(0f, 0.1f, 0.92f), Shade, Rotation3.Euler(0f, 180f, 0f)),
        Part(Meshes.Box(0.5f, 0.5f, 1.1f), new(-1.0f, 0.1f, 0f), Deep),
        Part(Meshes.Box(0.5f, 0.5f, 1.1f), new(1.0f, 0.1f, 0f), Deep),
        Part(Meshes.Box(1.0f, 0.4f, 0.5f), new(0f, 0.1f, -0.85f), Shade),
    ], "Heavy biped body");
    /// <summary>
    /// BirdLeg scales all its offsets by the length, and centres the foot 1.08 lengths below the
    /// hip. That is 1.08 under the medium hip at 1.2 and about 1.4 under the heavy one at 1.55, so
    /// length and hipHeight in Biped must change together.
    /// </summary>
    static readonly Lazy<Mesh> bipedMedLeg = Once(() => BirdLeg(1.0f, 0.22f), "Medium biped leg");
    static readonly Lazy<Mesh> bipedHvyLeg = Once(() => BirdLeg(1.3f, 0.34f), "Heavy biped leg");

    // A bird leg hanging from its hip: thigh forward, shin back, a wide foot.
    static MeshPart[] BirdLeg(float length, float thickness) =>
    [
        Part(Meshes.Box(thickness, length * 0.6f, thickness * 1.2f), new(0f, -length * 0.28f, length * 0.12f), Dark, Rotation3.Euler(-22f, 0f, 0f)),
        Part(Meshes.Sphere(thickness * 0.7f, 8, 6), new(0f, -length * 0.55f, length * 0.22f), Steel),
        Part(Meshes.Box(thickness * 0.9f, length * 0.6f, thickness), new(0f, -length * 0.8f, length * 0.08f), Dark, Rotation3.Euler(24f, 0f, 0f)),
        Part(Meshes.Box(thickness * 1.8f, thickness * 0.35f, thickness * 3f), new(0f, -length * 1.08f, length * 0.05f), Steel),
    ];

    static CharacterLegBase Biped(GameObject root, bool heavy)
    {
        var t = root.Transform;
        var walker = root.AddComponent<CharacterLegsAnimator>();
        float hipHeight = heavy ? 1.55f : 1.2f, hipSpread = heavy ? 0.6f : 0.42f;
        var body = Empty(t, "Body", new Vector3(0f, hipHeight, 0f));
        Paint(body, "Body", (heavy ? bipedHvyBody : bipedMedBody).Value, Vector3.Zero);
        // The hips hang on the root beside the body, at the same height, so a body that bobs does
        // not lift the feet with it.
        var hipL = Empty(t, "Hip L", new Vector3(-hipSpread, hipHeight, 0f));
        var hipR = Empty(t, "Hip R", new Vector3(hipSpread, hipHeight, 0f));
        var leg = (heavy ? bipedHvyLeg : bipedMedLeg).Value;
        MeshRenderer.Piece(hipL, "Leg L", leg, Machinery, Vector3.Zero);
        MeshRenderer.Piece(hipR, "Leg R", leg, Machinery, Vector3.Zero);
        // The mount is a child of the body, so the weapon follows its bobbing. Its height clears
        // the main box: half of 0.55 is 0.275, and the mount is at 0.28.
        walker.mountPoint = Empty(body, "Mount", new Vector3(0f, heavy ? 0.38f : 0.28f, 0f));
        var rig = root.AddComponent<WalkerRig>();
        rig.hips = [hipL, hipR];
        rig.phases = [0f, MathF.PI];
        // The heavy biped takes smaller and slower steps than the medium one.
        rig.swing = heavy ? 22f : 28f;
        rig.stepRate = heavy ? 6f : 8f;
        rig.body = body;
        rig.bob = heavy ? 0.08f : 0.06f;
        Walker(root);
        walker.setFire = true;
        return walker;
    }

    // ------------------------------------------------------------------ quadrupeds

    static readonly Lazy<Mesh> quadMedBody = Once(() =>
    [
        Part(Meshes.Box(1.7f, 0.5f, 1.9f), new(0f, 0f, 0f), Light),
        Part(Meshes.Wedge(1.5f, 0.3f, 0.5f), new(0f, 0.05f, 1.18f), Shade, Rotation3.Euler(0f, 180f, 0f)),
        Part(Meshes.Cylinder(0.5f, 0.2f, 10), new(0f, 0.3f, -0.2f), Deep),
    ], "Medium quadruped body");
    static readonly Lazy<Mesh> quadHvyBody = Once(() =>
    [
        Part(Meshes.Box(2.3f, 0.7f, 2.5f), new(0f, 0f, 0f), Light),
        Part(Meshes.Wedge(2.1f, 0.4f, 0.6f), new(0f, 0.1f, 1.55f), Shade, Rotation3.Euler(0f, 180f, 0f)),
        Part(Meshes.Box(2.6f, 0.14f, 0.5f), new(0f, 0.2f, 0f), Deep),
        Part(Meshes.Box(0.9f, 0.3f, 0.6f), new(0f, 0.45f, -0.9f), Shade),
    ], "Heavy quadruped body");
    static readonly Lazy<Mesh> transMedBody = Once(() =>
    [
        Part(Meshes.Box(1.4f, 0.45f, 2.2f), new(0f, 0f, 0f), Light),
        Part(Meshes.Wedge(1.4f, 0.3f, 0.7f), new(0f, 0.03f, 1.45f), Shade, Rotation3.Euler(0f, 180f, 0f)),
        Part(Meshes.Box(0.3f, 0.1f, 1.6f), new(0f, 0.28f, -0.1f), Deep),
    ], "Medium wheeled quadruped body");
    static readonly Lazy<Mesh> transHvyBody = Once(() =>
    [
        Part(Meshes.Box(1.9f, 0.6f, 2.8f), new(0f, 0f, 0f), Light),
        Part(Meshes.Wedge(1.9f, 0.35f, 0.8f), new(0f, 0.05f, 1.8f), Shade, Rotation3.Euler(0f, 180f, 0f)),
        Part(Meshes.Box(0.35f, 0.12f, 2.2f), new(-0.55f, 0.36f, -0.1f), Deep),
        Part(Meshes.Box(0.35f, 0.12f, 2.2f), new(0.55f, 0.36f, -0.1f), Deep),
    ], "Heavy wheeled quadruped body");
    /// <summary>
    /// The hip heights in Quadruped fit these lengths. For the 1.2 leg the foot is centred 1.10
    /// below the hip and its tip lies at about 1.26, under a hip at 1.25.
    /// </summary>
    static readonly Lazy<Mesh> spiderLeg = Once(() => SpiderLeg(1.2f, 0.22f, wheel: false), "Quadruped leg");
    static readonly Lazy<Mesh> spiderLegHvy = Once(() => SpiderLeg(1.5f, 0.32f, wheel: false), "Heavy quadruped leg");
    static readonly Lazy<Mesh> wheelLeg = Once(() => SpiderLeg(1.0f, 0.2f, wheel: true), "Wheeled leg");
    static readonly Lazy<Mesh> wheelLegHvy = Once(() => SpiderLeg(1.25f, 0.28f, wheel: true), "Heavy wheeled leg");

    // A leg reaching out (+x) and down from its hip, with a foot or a wheel.
    static MeshPart[] SpiderLeg(float length, float thickness, bool wheel)
    {
        var parts = new List<MeshPart>
        {
            Part(Meshes.Box(length * 0.7f, thickness, thickness), new(length * 0.32f, length * 0.1f, 0f), Dark, Rotation3.Euler(0f, 0f, 18f)),
            Part(Meshes.Sphere(thickness * 0.75f, 8, 6), new(length * 0.64f, length * 0.2f, 0f), Steel),
            Part(Meshes.Box(thickness, length, thickness), new(length * 0.72f, -length * 0.3f, 0f), Dark, Rotation3.Euler(0f, 0f, -8f)),
        };
        // Foot or wheel becomes part of the one leg mesh, so a wheel moves only with its leg and
        // cannot spin by itself.
        if (wheel)
            parts.Add(Part(Meshes.Cylinder(length * 0.3f, thickness * 1.4f, 12), new(length * 0.78f, -length * 0.78f, 0f), Rubber, AlongX));
        else
            parts.Add(Part(Meshes.Cone(thickness * 1.1f, thickness * 1.4f, 8), new(length * 0.78f, -length * 0.92f, 0f), Steel, Rotation3.Euler(180f, 0f, 0f)));
        return parts.ToArray();
    }

    static CharacterLegBase Quadruped(GameObject root, bool heavy, bool wheels)
    {
        var t = root.Transform;
        var walker = root.AddComponent<CharacterLegsAnimator>();
        // Hip height, then half the distance between the hips across and along the body. The
        // wheeled legs are shorter, so their hips sit lower.
        float height = wheels ? (heavy ? 1.3f : 1.05f) : (heavy ? 1.6f : 1.25f);
        float hx = wheels ? (heavy ? 0.85f : 0.62f) : (heavy ? 1.05f : 0.78f);
        float hz = wheels ? (heavy ? 1.1f : 0.85f) : (heavy ? 1.05f : 0.8f);
        var bodyMesh = wheels ? (heavy ? transHvyBody : transMedBody) : (heavy ? quadHvyBody : quadMedBody);
        var legMesh = wheels ? (heavy ? wheelLegHvy : wheelLeg) : (heavy ? spiderLegHvy : spiderLeg);
        var body = Empty(t, "Body", new Vector3(0f, height, 0f));
        Paint(body, "Body", bodyMesh.Value, Vector3.Zero);
        var hips = new Transform[4];
        int n = 0;
        // The order of the loops fixes the indices in hips: 0 back left, 1 back right, 2 front
        // left, 3 front right. The phases further down rely on it.
        for (int sz = -1; sz <= 1; sz += 2)
        {
            for (int sx = -1; sx <= 1; sx += 2)
            {
                // Each leg reaches outward, turned to its own corner.
                float yaw = sx > 0 ? (sz > 0 ? -35f : 35f) : (sz > 0 ? -145f : 145f);
                var hip = Empty(t, "Hip", new Vector3(sx * hx, height, sz * hz));
                // The rig gets this middle node, not the hip. The hip keeps the position and the
                // mesh below keeps the yaw, so a rotation written to Swing loses neither, and all
                // four legs swing about the unit's axes rather than their own.
                var swing = Empty(hip, "Swing", Vector3.Zero);
                // The leg mesh reaches along +x. A yaw of -35 turns that to about (0.82, 0, 0.57),
                // the front right corner; 145 turns it to the back left.
                MeshRenderer.Piece(swing, "Leg", legMesh.Value, Machinery, Vector3.Zero, Rotation3.Euler(0f, yaw, 0f));
                hips[n++] = swing;
            }
        }
        walker.mountPoint = Empty(body, "Mount", new Vector3(0f, heavy ? 0.42f : 0.3f, 0f));
        var rig = root.AddComponent<WalkerRig>();
        rig.hips = hips;
        // Diagonal pairs step together.
        rig.phases = [0f, MathF.PI, MathF.PI, 0f];
        // On wheels the legs hardly swing and the body hardly bobs, with quick small movements in
        // place of strides.
        rig.swing = wheels ? 8f : (heavy ? 16f : 22f);
        rig.stepRate = wheels ? 14f : (heavy ? 6f : 8f);
        rig.body = body;
        rig.bob = wheels ? 0.02f : 0.05f;
        Walker(root);
        walker.setFire = true;
        return walker;
    }

    // ------------------------------------------------------------------ turret

    static readonly Lazy<Mesh> turretBase = Once(() =>
    [
        Part(Meshes.Cylinder(1.5f, 0.35f, 8), new(0f, 0.18f, 0f), Shade),
        Part(Meshes.Cylinder(1.1f, 0.6f, 8), new(0f, 0.65f, 0f), Light),
        Part(Meshes.Box(3.2f, 0.2f, 0.4f), new(0f, 0.12f, 0f), Deep),
        Part(Meshes.Box(0.4f, 0.2f, 3.2f), new(0f, 0.12f, 0f), Deep),
    ], "Turret plinth");
    static readonly Lazy<Mesh> turretBolts = Once(() =>
    [
        Part(Meshes.Box(0.5f, 0.1f, 0.5f), new(1.45f, 0.25f, 0f), Hazard),
        Part(Meshes.Box(0.5f, 0.1f, 0.5f), new(-1.45f, 0.25f, 0f), Hazard),
        Part(Meshes.Box(0.5f, 0.1f, 0.5f), new(0f, 0.25f, 1.45f), Hazard),
        Part(Meshes.Box(0.5f, 0.1f, 0.5f), new(0f, 0.25f, -1.45f), Hazard),
        Part(Meshes.Cylinder(0.7f, 0.12f, 12), new(0f, 1.0f, 0f), Dark),
    ], "Turret feet");

    /// <summary>
    /// Gets neither WalkerRig nor Animator here, as nothing on the plinth moves; only the top
    /// mounted on it can turn.
    /// </summary>
    static CharacterLegBase Turret(GameObject root)
    {
        var t = root.Transform;
        var turret = root.AddComponent<CharacterStationary>();
        Paint(t, "Plinth", turretBase.Value, Vector3.Zero);
        MeshRenderer.Piece(t, "Feet", turretBolts.Value, Machinery, Vector3.Zero);
        // Exactly the upper face of the round plate: centre 1.0 plus half of its 0.12 thickness.
        turret.mountPoint = Empty(t, "Mount", new Vector3(0f, 1.06f, 0f));
        return turret;
    }

    // ------------------------------------------------------------------ shared

    static void Walker(GameObject root)
    {
        // Shared by soldier, bipeds and quadrupeds, which all fill their WalkerRig before they
        // call this. Stride, set as the pose, is what ties the animator to that rig.
        var animator = root.AddComponent<Animator>();
        // Alive is the one parameter given a starting value, so a new walker begins as living.
        animator.AddFloat(UnitAnimation.Magnitude).AddBool(UnitAnimation.Alive, true).AddBool(UnitAnimation.Firing)
            .AddFloat(UnitAnimation.Horizontal).AddFloat(UnitAnimation.Vertical).AddBool(UnitAnimation.Swimming);
        animator.Pose = WalkerRig.Stride;
    }

    /// <summary>An aim-laser beam along +z from <paramref name="position"/>.</summary>
    public static Transform AimLaserChild(Transform parent, Vector3 position, float length)
    {
        var go = new GameObject("Aim laser");
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        var line = go.AddComponent<LineRenderer>();
        // The points are in the child's own space, so the beam follows its parent without being
        // set again.
        line.UseWorldSpace = false;
        line.StartWidth = 0.04f;
        line.EndWidth = 0.01f;
        line.StartColor = CharacterControl.LaserColor;
        // Same colour with zero alpha: the beam fades out towards its far end, as it also narrows.
        line.EndColor = new Vector4(CharacterControl.LaserColor.X, CharacterControl.LaserColor.Y, CharacterControl.LaserColor.Z, 0f);
        line.SharedMaterial = Material.DefaultLine;
        line.SetPositions([Vector3.Zero, new Vector3(0f, 0f, length)]);
        go.AddComponent<aimLaser>();
        return go.Transform;
    }
}
