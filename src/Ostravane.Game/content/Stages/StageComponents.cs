using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The root of a stage built from its file: keeps the file's data for the components that read it (music,
/// ambience, the ring of fire, the campaign's blocks), and puts the stage's look in place while it is
/// active: the day or night lighting set, the sky, the water height. The sky the stage found goes back
/// when it leaves.
/// </summary>
public sealed class StageInfo : Behaviour
{
    public StageFile stage = null!;
    public bool day = true;
    Material? sky;
    Material? previousSky;

    /// <summary>Far below every table: the stage's shaders see no water line on a dry stage.</summary>
    public const float DryWaterLevel = -1000f;

    protected override void OnEnable() => Apply();

    /// <summary>Puts the lighting set of <see cref="day"/>, its sky and the water height in place.</summary>
    public void Apply()
    {
        var set = day ? stage.Day : stage.Night;
        GameSetup.SetEnV(set.Ambient, set.Lights, set.LightsBoost, set.AmbientBoost);
        ShaderGlobals.SetFloat("_WaterLevel", stage.Water ?? DryWaterLevel);
        var settings = GameObject.World.Service<RenderSettings>();
        if (sky == null)
        {
            sky = new Material(ShaderKind.Sky, stage.Name + " sky");
            previousSky = settings.Skybox;
        }
        sky.SetColor("_SkyTop", set.SkyTop);
        sky.SetColor("_SkyHorizon", set.SkyHorizon);
        sky.SetColor("_SkyBottom", set.SkyBottom);
        settings.Skybox = sky;
    }

    protected override void OnDisable()
    {
        var settings = GameObject.World.Service<RenderSettings>();
        if (sky != null && settings.Skybox == sky && previousSky != null) settings.Skybox = previousSky;
        sky = null;
    }
}

/// <summary>
/// A pickup point of the stage file. The master client puts the point's pickup down as a room object as
/// soon as the stage is in play, and a new one <see cref="respawnDelay"/> seconds after it was taken, so
/// every client sees the same pickups, late joiners too. Without a room the point does the same locally.
/// </summary>
public sealed class StagePickup : Behaviour
{
    public PickupKind kind;
    /// <summary>The point's number in the stage file; the pickups it puts down carry it.</summary>
    public int point;
    /// <summary>Seconds from a pickup being taken until the next one lies here.</summary>
    public float respawnDelay = 20f;

    // When the next pickup goes down; below zero while one lies here.
    float backAt = -1f;
    // What the point's pickups carry: the point's number, made once (nothing changes it once sent).
    object?[]? creationData;
    bool first = true;

    public string Template => kind == PickupKind.Health ? HealthPickup.TemplateName : SpecialPickup.TemplateName;

    protected override void Update()
    {
        var world = GameObject.World;
        if (!CombatLoop.IsMaster(world) || world.Scenes.IsLoading) return;
        float now = world.Time.GameTime;
        if (Pickup.Lies(point))
        {
            backAt = -1f;
            first = false;
            return;
        }
        if (backAt < 0f) backAt = first ? now : now + respawnDelay;
        if (now < backAt) return;
        first = false;
        backAt = -1f;
        PutDown();
    }

    void PutDown()
    {
        var session = CombatLoop.RoomSession(GameObject.World);
        if (session != null)
        {
            creationData ??= [point];
            session.InstantiateRoomObject(Template, Transform.Position, Transform.Rotation, creationData);
            return;
        }
        var made = Templates.Instantiate(Template, Transform.Position, Transform.Rotation);
        if (made?.GetComponent<Pickup>() is { } pickup) pickup.stagePoint = point;
    }
}

/// <summary>A volume of the stage where touch aiming is offered an aim point.</summary>
public sealed class StageAimVolume : Behaviour;

/// <summary>The closing ring of fire of a stage: its centre is the object's position.</summary>
public sealed class RingOfFireZone : Behaviour
{
    public float radius;

    /// <summary>Whether a point on the table lies inside the ring.</summary>
    public bool Inside(Vector3 point)
    {
        var d = point - Transform.Position;
        return d.X * d.X + d.Z * d.Z <= radius * radius;
    }
}

/// <summary>
/// A roof that is not drawn while a player's unit stands under it: a unit tagged "Player" staying in
/// this object's trigger volume marks it, and each physics step shows the mesh exactly when nobody was
/// there since the last step.
/// </summary>
public sealed class ReplaceTransparentShaderTrigger : Behaviour
{
    public MeshRenderer? meshRenderer;
    public string playerString = "Player";
    public bool playerInside;

    // The step a unit comes in counts as well as the steps it stays.
    protected override void OnTriggerEnter(Collider other) => OnTriggerStay(other);

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.CompareTag(playerString)) playerInside = true;
    }

    protected override void FixedUpdate()
    {
        if (meshRenderer != null) meshRenderer.Enabled = !playerInside;
        playerInside = false;
    }
}
