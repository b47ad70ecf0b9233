using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The ambient loops around the player's unit during a match: water by how close the unit is to the
/// water line, and either city or forest by the stage, faded over on real time.
/// </summary>
public sealed class WaterSoundFX : Behaviour
{
    /// <summary>Height above the water line at which the water loop has faded out.</summary>
    public const float WaterFadeHeight = 4f;

    public AudioSource? waterSound;
    public AudioSource? citySound;
    public AudioSource? forestSound;
    /// <summary>The stage is a city (set by the stage lighting); otherwise it is countryside.</summary>
    public bool city = true;
    public float transitionSpeed = 1f;
    public float cityMaxVolume = 0.5f;
    public float forestMaxVolume = 0.5f;

    public static WaterSoundFX? instance { get => S.instance; set => S.instance = value; }

    sealed class State
    {
        public WaterSoundFX? instance;
    }

    static State S => WorldState<State>.Current;

    // This world's values read every frame.
    PhotonGameManager.State match = null!;
    SoundContext.State context = null!;

    protected override void Awake()
    {
        instance = this;
        match = WorldState<PhotonGameManager.State>.In(GameObject.World);
        context = WorldState<SoundContext.State>.In(GameObject.World);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        var unit = match.gameStarted == 1 ? context.FollowedUnit() : null;
        if (unit == null || !unit.GameObject.Exists)
        {
            Silence(waterSound);
            Silence(citySound);
            Silence(forestSound);
            return;
        }
        Wake(waterSound);
        Wake(citySound);
        Wake(forestSound);

        float above = unit.Position.Y - context.WaterLevel();
        if (waterSound != null) waterSound.Volume = 1f - 0.25f * Math.Clamp(above, 0f, WaterFadeHeight);

        float step = GameObject.World.Time.UnscaledDeltaTime * transitionSpeed;
        if (citySound != null) citySound.Volume = MathX.Lerp(citySound.Volume, city ? cityMaxVolume : 0f, step);
        if (forestSound != null) forestSound.Volume = MathX.Lerp(forestSound.Volume, city ? 0f : forestMaxVolume, step);
    }

    static void Silence(AudioSource? source)
    {
        if (source == null) return;
        source.Enabled = false;
        source.Volume = 0f;
    }

    // A looping ambience starts again on its own when its source is enabled (play on awake).
    static void Wake(AudioSource? source)
    {
        if (source != null) source.Enabled = true;
    }

    /// <summary>Gives the object the three looping sources with the packaged ambience (scene set-up).</summary>
    public static WaterSoundFX Create(GameObject owner, AudioMixerGroup? output)
    {
        var fx = owner.AddComponent<WaterSoundFX>();
        var names = GameData.Shared.Sounds.Ambience;
        fx.waterSound = Loop(owner, "Water", GameSounds.Clip(names.Water), output);
        fx.citySound = Loop(owner, "City", GameSounds.Clip(names.City), output);
        fx.forestSound = Loop(owner, "Forest", GameSounds.Clip(names.Forest), output);
        return fx;
    }

    static AudioSource Loop(GameObject owner, string name, AudioClip? clip, AudioMixerGroup? output)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(owner.Transform, worldPositionStays: false);
        var source = go.AddComponent<AudioSource>();
        source.Enabled = false;
        source.Clip = clip;
        source.Loop = true;
        source.PlayOnAwake = true;
        source.Volume = 0f;
        source.OutputGroup = output;
        return source;
    }
}
