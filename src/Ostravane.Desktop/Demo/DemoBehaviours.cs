using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Desktop.Demo;

/// <summary>Publishes the hologram cut for the camera it sits on, before that camera culls.</summary>
sealed class DemoHologram : Behaviour
{
    Camera? own;
    Action<Camera>? publish;

    protected override void OnEnable()
    {
        own = GetComponent<Camera>();
        publish ??= Publish;
        if (own != null) own.PreCull += publish;
    }

    protected override void OnDisable()
    {
        if (own != null && publish != null) own.PreCull -= publish;
    }

    void Publish(Camera camera)
    {
        // The rim breathes a little, so a still picture and a running one both show it.
        float rim = 0.45f + 0.1f * MathF.Sin(GameObject.World.Time.UnscaledTime * 2f);
        ShaderGlobals.SetVector("_SectionPoint", Vector4.Zero);
        ShaderGlobals.SetFloat("_Radius", DemoScene.HologramRadius);
        ShaderGlobals.SetFloat("_MaxRadius", DemoScene.HologramRadius + rim);
        ShaderGlobals.SetColor("_ColorFade", DemoScene.HologramRimColor);
    }
}

/// <summary>Turns its object about the vertical axis.</summary>
sealed class DemoSpin : Behaviour
{
    public float DegreesPerSecond { get; set; } = 70f;

    protected override void Update() =>
        Transform.LocalRotation = Transform.LocalRotation * Rotation3.Euler(0f, DegreesPerSecond * GameObject.World.Time.DeltaTime, 0f);
}

/// <summary>Flashes its renderer white now and then, as a unit does when hit ("_InstanceColor", added to the colour).</summary>
sealed class DemoHitFlash : Behaviour
{
    readonly MaterialPropertyBlock block = new();
    MeshRenderer? target;
    float next = 0.55f;

    protected override void Start()
    {
        target = GetComponent<MeshRenderer>();
        target?.SetPropertyBlock(block);
    }

    protected override void Update()
    {
        float t = GameObject.World.Time.GameTime;
        if (t >= next) next = t + 1.6f;
        float since = 1.6f - (next - t);
        float flash = since < 0.25f ? 0.75f * (1f - since / 0.25f) : 0f;
        block.SetColor(Material.InstanceColorName, new Vector4(flash, flash, flash, 0f));
    }
}

/// <summary>Sets off its particle system in bursts.</summary>
sealed class DemoBurst : Behaviour
{
    ParticleSystem? system;
    float next = 0.35f;

    protected override void Start() => system = GetComponent<ParticleSystem>();

    protected override void Update()
    {
        if (system == null) return;
        float t = GameObject.World.Time.GameTime;
        if (t < next) return;
        next = t + 0.9f;
        var rng = GameRandom.Shared;
        var origin = Transform.Position;
        for (int i = 0; i < 90; i++)
        {
            var d = rng.OnUnitSphere;
            d.Y = MathF.Abs(d.Y) * 0.8f + 0.2f;
            system.Emit(new EmitParams
            {
                Position = origin + d * 0.2f,
                Velocity = d * rng.Range(1.5f, 5f),
                StartSize = rng.Range(0.35f, 0.9f),
                StartLifetime = rng.Range(0.7f, 1.4f),
            });
        }
    }
}
