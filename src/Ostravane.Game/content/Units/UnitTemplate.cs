using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;
using static Ostravane.Game.UnitKit;

namespace Ostravane.Game;

/// <summary>
/// The networked unit every player's unit and every bot is made from: its controller and assembly,
/// health, navigation agent, collider, audio source and transform stream, and the children a unit shows
/// around its legs and top: the drop pod it lands in, the spawn shield, the name label, the map icon and
/// the aim lasers. It starts out of play; legs and top come from the pool when it is put on the field.
/// </summary>
public static class UnitTemplate
{
    public const string DropPodName = "DropPod";
    public const string ShieldName = "Shield";
    public const string PlayerNameName = "PlayerName";
    public const string IndicatorName = "MapIndicator";
    public const string AimLasersName = "AimLasers";

    static readonly Lazy<Mesh> podMesh = Once(() =>
    [
        Part(Meshes.Cylinder(1.3f, 2.6f, 8), new(0f, 1.3f, 0f), Light),
        Part(Meshes.Cone(1.3f, 1.2f, 8), new(0f, 3.2f, 0f), Shade),
        Part(Meshes.Cylinder(1.5f, 0.3f, 8), new(0f, 0.15f, 0f), Deep),
        Part(Meshes.Box(0.2f, 2.2f, 2.9f), new(0f, 1.3f, 0f), Hazard),
        Part(Meshes.Box(2.9f, 2.2f, 0.2f), new(0f, 1.3f, 0f), Hazard),
    ], "Drop pod");
    static readonly Lazy<Mesh> shieldMesh = new(() => Meshes.Sphere(2.2f, 14, 8));

    /// <summary>Makes the unit, legs and top templates known; safe to call more than once.</summary>
    public static void Register(string name)
    {
        LegTemplates.Register();
        TopTemplates.Register();
        CombatKit.RegisterPickups();
        if (!Templates.Contains(name)) Templates.Register(name, Build);
    }

    static void Build(GameObject root)
    {
        var t = root.Transform;
        root.Tag = GameObject.Untagged;
        root.AddComponent<NetView>();
        root.AddComponent<NetTransformSync>();
        var control = root.AddComponent<CharacterControl>();
        root.AddComponent<CharacterSetup>();
        var health = root.AddComponent<Destructible>();
        // What a destroyed unit may leave behind, on the ground where it stood.
        health.spawnOnDestroyed = CombatKit.PickupTemplates;
        health.spawnPosition = t;
        var agent = root.AddComponent<NavAgent>();
        agent.UpdateRotation = false;
        agent.Enabled = false;
        var collider = root.AddComponent<CapsuleCollider>();
        collider.Radius = control.fatCollider.Radius;
        collider.Height = control.fatCollider.Height;
        collider.Center = new Vector3(0f, control.fatCollider.Height * 0.5f, 0f);
        collider.Enabled = false;
        var audio = root.AddComponent<AudioSource>();
        audio.SpatialBlend = 1f;

        var pod = MeshRenderer.Piece(t, DropPodName, podMesh.Value, PodMaterial, Vector3.Zero);
        pod.SetActive(false);
        control.dropPod = pod;

        var shield = MeshRenderer.Piece(t, ShieldName, shieldMesh.Value, ShieldMaterial, new Vector3(0f, 1.2f, 0f));
        shield.AddComponent<ShieldDisableDelay>();
        shield.SetActive(false);
        control.shield = shield;

        var label = new GameObject(PlayerNameName);
        label.Transform.SetParent(t, false);
        label.Transform.LocalPosition = new Vector3(0f, 4f, 0f);
        label.SetActive(false);
        control.playerName = label;

        var icon = new GameObject(IndicatorName);
        icon.Transform.SetParent(t, false);
        icon.AddComponent<SpriteRenderer>();
        control.indicator = icon.AddComponent<CharacterMapIndicator>();
        icon.SetActive(false);

        // The unit's own lasers sit on its guns (the tops carry them); this holds any extra ones.
        Empty(t, AimLasersName, new Vector3(0f, 1f, 0f));
    }
}
