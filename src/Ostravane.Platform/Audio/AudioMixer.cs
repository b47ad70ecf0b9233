namespace Ostravane.Platform;

/// <summary>Which clock a mixer's snapshot transitions run on.</summary>
public enum MixerUpdateMode
{
    /// <summary>Scaled game time: transitions freeze while the game is paused.</summary>
    GameTime,
    /// <summary>Real time: transitions run on while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>One value of a mixer that snapshots move and an exposed name can pin.</summary>
internal sealed class MixerParameter(float initial)
{
    public float Base = initial, From = initial, To = initial;
    public bool Pinned;
    public float PinnedValue;
    public float Value => Pinned ? PinnedValue : Base;
}

/// <summary>
/// Routes sources into groups (each with a volume in dB, nested under the master group), applies a
/// low-pass filter to everything, and moves between snapshots (stored sets of values) over a set time.
/// An exposed parameter gives a value a name by which game code sets it directly; a set value wins over
/// snapshots until it is cleared.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Volume at or below which a group is silent.</summary>
    public const float SilentDb = -80f;
    /// <summary>A cutoff at or above this passes everything.</summary>
    public const float OpenLowPassHz = 22000f;

    readonly List<AudioMixerGroup> groups = new();
    readonly List<AudioMixerSnapshot> snapshots = new();
    readonly Dictionary<string, MixerParameter> exposed = new(StringComparer.Ordinal);
    readonly List<MixerParameter> parameters = new();
    readonly MixerParameter lowPass = new(OpenLowPassHz);
    float transitionElapsed, transitionLength;
    bool transitioning;

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        parameters.Add(lowPass);
        Master = AddGroup("Master", null);
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => groups;
    public IReadOnlyList<AudioMixerSnapshot> Snapshots => snapshots;

    /// <summary>The clock of snapshot transitions; real time by default so menus fade while the game is paused.</summary>
    public MixerUpdateMode UpdateMode { get; set; } = MixerUpdateMode.UnscaledTime;

    /// <summary>The snapshot last transitioned to, or null before the first.</summary>
    public AudioMixerSnapshot? CurrentSnapshot { get; private set; }
    public bool InTransition => transitioning;

    /// <summary>Cutoff of the master low-pass filter in Hz (22000 and above lets everything through).</summary>
    public float LowPassCutoff => lowPass.Value;

    /// <summary>Adds a group under <paramref name="parent"/> (the master group when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (parent != null && parent.Mixer != this) throw new ArgumentException("the parent group belongs to another mixer", nameof(parent));
        if (FindGroup(name) != null) throw new ArgumentException($"the mixer already has a group \"{name}\"", nameof(name));
        var param = new MixerParameter(0f);
        parameters.Add(param);
        var g = new AudioMixerGroup(this, name, parent ?? (groups.Count == 0 ? null : Master), param);
        groups.Add(g);
        return g;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        for (int i = 0; i < groups.Count; i++) if (groups[i].Name == name) return groups[i];
        return null;
    }

    public AudioMixerSnapshot AddSnapshot(string name)
    {
        if (FindSnapshot(name) != null) throw new ArgumentException($"the mixer already has a snapshot \"{name}\"", nameof(name));
        var s = new AudioMixerSnapshot(this, name);
        snapshots.Add(s);
        return s;
    }

    public AudioMixerSnapshot? FindSnapshot(string name)
    {
        for (int i = 0; i < snapshots.Count; i++) if (snapshots[i].Name == name) return snapshots[i];
        return null;
    }

    /// <summary>Gives the group's volume (in dB) a name for <see cref="SetFloat"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        if (group.Mixer != this) throw new ArgumentException("the group belongs to another mixer", nameof(group));
        Expose(parameter, group.VolumeParameter);
    }

    /// <summary>Gives the low-pass cutoff (in Hz) a name for <see cref="SetFloat"/>.</summary>
    public void ExposeLowPass(string parameter) => Expose(parameter, lowPass);

    /// <summary>Pins an exposed value (dB for volumes, Hz for the low-pass). False, and a log line, for an unknown name.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (!exposed.TryGetValue(parameter, out var p))
        {
            Log.Warning($"mixer {Name} has no exposed parameter \"{parameter}\"");
            return false;
        }
        if (!float.IsFinite(value)) return false;
        p.Pinned = true;
        p.PinnedValue = p == lowPass ? Math.Clamp(value, 10f, OpenLowPassHz) : MathF.Max(SilentDb, MathF.Min(value, 20f));
        return true;
    }

    /// <summary>The exposed value as it currently sounds.</summary>
    public bool GetFloat(string parameter, out float value)
    {
        if (exposed.TryGetValue(parameter, out var p)) { value = p.Value; return true; }
        value = 0f;
        return false;
    }

    /// <summary>Unpins an exposed value: snapshots control it again.</summary>
    public bool ClearFloat(string parameter)
    {
        if (!exposed.TryGetValue(parameter, out var p)) return false;
        p.Pinned = false;
        return true;
    }

    /// <summary>Moves every value the snapshot holds from where it is now to the snapshot's value over <paramref name="seconds"/>.</summary>
    public void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        if (snapshot.Mixer != this) throw new ArgumentException("the snapshot belongs to another mixer", nameof(snapshot));
        CurrentSnapshot = snapshot;
        for (int i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            p.From = p.Base;
            p.To = snapshot.TryGetTarget(p, out float target) ? target : p.Base;
        }
        transitionElapsed = 0f;
        transitionLength = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        transitioning = true;
        if (transitionLength == 0f) Advance(0f, 0f);
    }

    /// <summary>Runs transitions by one frame; the audio service calls this, tests may too.</summary>
    public void Advance(float gameSeconds, float realSeconds)
    {
        if (!transitioning) return;
        transitionElapsed += UpdateMode == MixerUpdateMode.UnscaledTime ? realSeconds : gameSeconds;
        float t = transitionLength <= 0f ? 1f : MathF.Min(1f, transitionElapsed / transitionLength);
        for (int i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            p.Base = p.From + (p.To - p.From) * t;
        }
        if (t >= 1f) transitioning = false;
    }

    internal MixerParameter LowPassParameter => lowPass;

    void Expose(string parameter, MixerParameter p)
    {
        if (string.IsNullOrEmpty(parameter)) throw new ArgumentException("an exposed parameter needs a name", nameof(parameter));
        if (exposed.TryGetValue(parameter, out var existing) && existing != p)
            throw new ArgumentException($"mixer {Name} already exposes \"{parameter}\"", nameof(parameter));
        exposed[parameter] = p;
    }

    /// <summary>Linear gain of a level in dB; silence at or below <see cref="SilentDb"/>.</summary>
    public static float DbToGain(float db) => db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);
}

/// <summary>An output of the mixer: sources routed here sound at the group's volume times its parents'.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, MixerParameter volume)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        VolumeParameter = volume;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    internal MixerParameter VolumeParameter { get; }

    /// <summary>The group's own level in dB as it sounds now (snapshot, transition or pinned exposed value).</summary>
    public float VolumeDb
    {
        get => VolumeParameter.Value;
        set
        {
            if (!float.IsFinite(value)) return;
            var p = VolumeParameter;
            p.Base = p.From = p.To = MathF.Max(AudioMixer.SilentDb, MathF.Min(value, 20f));
        }
    }

    /// <summary>Linear gain through this group and every parent up to the master.</summary>
    public float EffectiveGain
    {
        get
        {
            float gain = 1f;
            for (var g = this; g != null; g = g.Parent) gain *= AudioMixer.DbToGain(g.VolumeDb);
            return gain;
        }
    }

    public override string ToString() => $"{Mixer.Name}/{Name}";
}

/// <summary>A stored set of mixer values to move to; values it does not hold stay where they are.</summary>
public sealed class AudioMixerSnapshot
{
    readonly List<(MixerParameter Parameter, float Value)> targets = new();

    internal AudioMixerSnapshot(AudioMixer mixer, string name)
    {
        Mixer = mixer;
        Name = name;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }

    /// <summary>The group's level in this snapshot, in dB.</summary>
    public AudioMixerSnapshot SetVolume(AudioMixerGroup group, float db)
    {
        if (group.Mixer != Mixer) throw new ArgumentException("the group belongs to another mixer", nameof(group));
        Set(group.VolumeParameter, MathF.Max(AudioMixer.SilentDb, MathF.Min(db, 20f)));
        return this;
    }

    /// <summary>The low-pass cutoff in this snapshot, in Hz.</summary>
    public AudioMixerSnapshot SetLowPass(float hz)
    {
        Set(Mixer.LowPassParameter, Math.Clamp(hz, 10f, AudioMixer.OpenLowPassHz));
        return this;
    }

    /// <summary>Moves the mixer to this snapshot over <paramref name="seconds"/>.</summary>
    public void TransitionTo(float seconds) => Mixer.TransitionTo(this, seconds);

    internal bool TryGetTarget(MixerParameter p, out float value)
    {
        for (int i = 0; i < targets.Count; i++)
            if (targets[i].Parameter == p) { value = targets[i].Value; return true; }
        value = 0f;
        return false;
    }

    void Set(MixerParameter p, float value)
    {
        for (int i = 0; i < targets.Count; i++)
            if (targets[i].Parameter == p) { targets[i] = (p, value); return; }
        targets.Add((p, value));
    }

    public override string ToString() => $"{Mixer.Name}/{Name}";
}
