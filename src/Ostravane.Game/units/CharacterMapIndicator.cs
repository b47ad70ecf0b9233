using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>A unit's icon on the tactical map: flat above the unit, turned to its aim, coloured by its role.</summary>
public class CharacterMapIndicator : Behaviour
{
    public enum IndicatorStatus
    {
        Player = 0,
        Enemy = 1,
        Friendly = 2,
        AIIdle = 3,
        AIAlert = 4,
    }

    public static readonly Vector4 playerColor = new(1f, 1f, 1f, 1f);
    public static readonly Vector4 enemyColor = new(1f, 0f, 0f, 1f);
    public static readonly Vector4 friendlyColor = new(0f, 1f, 0f, 1f);
    public static readonly Vector4 aiIdleColor = new(0f, 1f, 0.824347f, 1f);
    public static readonly Vector4 aiAlertColor = new(1f, 0f, 0f, 1f);

    /// <summary>The icon's size on the map while the whole stage is shown paused is half the map camera's start size.</summary>
    public const float Size = 45f;

    public SpriteRenderer? spriteRenderer;
    public Sprite? aiSprite, playerSprite;
    /// <summary>The map camera's size when the whole stage is shown, set by the map.</summary>
    public float fullMapSize;

    /// <summary>Whether the icon is drawn: only a map camera should see it, so it stays off until there is one.</summary>
    public bool drawIcon;

    protected override void Awake() => spriteRenderer = GetComponent<SpriteRenderer>();

    /// <summary>Height above the unit for a status.</summary>
    public static float HeightOf(IndicatorStatus status) => status is IndicatorStatus.Player or IndicatorStatus.Friendly ? 30f : 10f;

    public static Vector4 ColorOf(IndicatorStatus status) => status switch
    {
        IndicatorStatus.Player => playerColor,
        IndicatorStatus.Enemy => enemyColor,
        IndicatorStatus.Friendly => friendlyColor,
        IndicatorStatus.AIIdle => aiIdleColor,
        _ => aiAlertColor,
    };

    public void UpdateIndicator(Quaternion rotation, IndicatorStatus status)
    {
        var world = GameObject.World;
        var e = Rotation3.ToEuler(rotation);
        Transform.Rotation = Rotation3.Lerp(Transform.Rotation, Rotation3.Euler(-90f, e.Y, e.Z), world.Time.DeltaTime * 5f);
        Transform.LocalPosition = new Vector3(0f, HeightOf(status), 0f);
        if (spriteRenderer != null)
        {
            spriteRenderer.Enabled = drawIcon;
            spriteRenderer.Sprite = status is IndicatorStatus.AIIdle or IndicatorStatus.AIAlert ? aiSprite : playerSprite;
            spriteRenderer.Color = ColorOf(status);
        }
    }

    protected override void Update()
    {
        var world = GameObject.World;
        float s = PhotonGameManager.Paused && fullMapSize > 0f ? fullMapSize * 0.5f : Size;
        var goal = new Vector3(s);
        Transform.LocalScale = Vector3Ops.Lerp(Transform.LocalScale, goal, world.Time.UnscaledDeltaTime);
    }
}

/// <summary>Switches a renderer of the unit between the player look and the enemy look.</summary>
public class CharacterMaterial : Behaviour
{
    public Material? playerMaterial, enemyMaterial;

    public void PlayerMaterial() => Apply(playerMaterial);

    public void EnemyMaterial() => Apply(enemyMaterial);

    void Apply(Material? material)
    {
        if (material == null) return;
        var renderer = GetComponent<Renderer>();
        if (renderer != null) renderer.SharedMaterial = material;
    }
}

/// <summary>The engine or footstep loop of a unit: picked by water and firing, following the unit's speed.</summary>
public class CharacterMoveSound : Behaviour
{
    public CharacterControl? characterControl;
    public AudioSource? audioSource;
    public AudioClip? normalMoveSound, fireMoveSound, waterMoveSound, waterFireSound;
    /// <summary>True: the speed drives the pitch; false: the volume.</summary>
    public bool soundDelay = true;
    public Renderer? myRenderer;

    protected override void OnEnable()
    {
        myRenderer = GameObject.GetComponentInChildren<Renderer>(includeInactive: true);
        audioSource = GetComponent<AudioSource>();
        characterControl = GetComponentInParent<CharacterControl>();
        if (audioSource != null) audioSource.SpatialBlend = GameSetup.localPlayers == GameSetup.LocalPlayers.Two ? 0f : 1f;
    }

    protected override void Update()
    {
        if (audioSource == null) return;
        var unit = characterControl;
        if (myRenderer == null || !myRenderer.Enabled || unit == null || !unit.Exists)
        {
            if (audioSource.IsPlaying) audioSource.Stop();
            return;
        }
        bool firing = unit.ccp.firing;
        AudioClip? clip;
        if (unit.inWater && waterMoveSound != null) clip = firing && waterFireSound != null ? waterFireSound : waterMoveSound;
        else clip = firing && fireMoveSound != null ? fireMoveSound : normalMoveSound;
        if (audioSource.Clip != clip) audioSource.Clip = clip;
        if (soundDelay) audioSource.Pitch = MathX.Lerp(audioSource.Pitch, unit.magnitude, GameObject.World.Time.DeltaTime * 4f);
        else audioSource.Volume = unit.magnitude;
        if (!audioSource.IsPlaying && clip != null) audioSource.Play();
    }
}
