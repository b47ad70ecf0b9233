namespace Ostravane.Platform;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorParameterKind { Float, Bool, Trigger }

/// <summary>Draws a pose from an animator's parameters; runs once per frame while the animator runs.</summary>
/// <param name="animator">The animator: read its parameters, consume its triggers, find its bones through its object.</param>
/// <param name="deltaTime">Game seconds of this frame times the animator's speed.</param>
public delegate void AnimatorPose(Animator animator, float deltaTime);

/// <summary>
/// Named float, bool and trigger parameters that game code sets and a pose function reads. The object's
/// template declares the parameters and its pose (legs that stride with "magnitude", fall over when
/// "alive" is cleared...). Disabling the animator freezes the pose; <see cref="Speed"/> scales its clock.
/// </summary>
public sealed class Animator : Behaviour
{
    struct Parameter
    {
        public string Name;
        public AnimatorParameterKind Kind;
        public float Value, Default;
    }

    readonly List<Parameter> parameters = new();
    readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);
    HashSet<string>? reported;
    float speed = 1f;

    /// <summary>The pose function; none leaves the object as it is.</summary>
    public AnimatorPose? Pose { get; set; }

    /// <summary>Multiplies the pose clock: 1 normal, 0 holds the pose.</summary>
    public float Speed { get => speed; set => speed = float.IsFinite(value) ? value : speed; }

    /// <summary>Scaled seconds the pose has run since the last reset, for cyclic motion.</summary>
    public float PlaybackTime { get; private set; }

    public int ParameterCount => parameters.Count;

    // ---- declaring ----

    public Animator AddFloat(string name, float initial = 0f) => Add(name, AnimatorParameterKind.Float, initial);
    public Animator AddBool(string name, bool initial = false) => Add(name, AnimatorParameterKind.Bool, initial ? 1f : 0f);
    public Animator AddTrigger(string name) => Add(name, AnimatorParameterKind.Trigger, 0f);

    public bool HasParameter(string name) => byName.ContainsKey(name);

    // ---- setting and reading ----

    public void SetFloat(string name, float value)
    {
        if (Find(name, AnimatorParameterKind.Float) is int i and >= 0 && float.IsFinite(value)) Write(i, value);
    }

    public float GetFloat(string name) => Find(name, AnimatorParameterKind.Float) is int i and >= 0 ? parameters[i].Value : 0f;

    public void SetBool(string name, bool value)
    {
        if (Find(name, AnimatorParameterKind.Bool) is int i and >= 0) Write(i, value ? 1f : 0f);
    }

    public bool GetBool(string name) => Find(name, AnimatorParameterKind.Bool) is int i and >= 0 && parameters[i].Value != 0f;

    /// <summary>Sets a trigger; it stays set until the pose consumes it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        if (Find(name, AnimatorParameterKind.Trigger) is int i and >= 0) Write(i, 1f);
    }

    public void ResetTrigger(string name)
    {
        if (Find(name, AnimatorParameterKind.Trigger) is int i and >= 0) Write(i, 0f);
    }

    /// <summary>Whether the trigger is set, clearing it: the pose reacts to each trigger once.</summary>
    public bool ConsumeTrigger(string name)
    {
        if (Find(name, AnimatorParameterKind.Trigger) is not (int i and >= 0) || parameters[i].Value == 0f) return false;
        Write(i, 0f);
        return true;
    }

    /// <summary>Puts every parameter back to its declared value and the clock to 0 (a pooled object reused).</summary>
    public void ResetParameters()
    {
        for (int i = 0; i < parameters.Count; i++) Write(i, parameters[i].Default);
        PlaybackTime = 0f;
    }

    // ---- the frame ----

    protected internal override void LateUpdate()
    {
        float dt = GameObject.World.Time.DeltaTime * speed;
        PlaybackTime += dt;
        Pose?.Invoke(this, dt);
    }

    /// <summary>Runs the pose once by hand (a preview, or a test).</summary>
    public void Evaluate(float deltaTime)
    {
        float dt = deltaTime * speed;
        PlaybackTime += dt;
        Pose?.Invoke(this, dt);
    }

    Animator Add(string name, AnimatorParameterKind kind, float initial)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a parameter needs a name", nameof(name));
        if (byName.ContainsKey(name)) throw new ArgumentException($"{GameObject.Name}: the animator already has a parameter \"{name}\"", nameof(name));
        byName[name] = parameters.Count;
        parameters.Add(new Parameter { Name = name, Kind = kind, Value = initial, Default = initial });
        return this;
    }

    void Write(int i, float value)
    {
        var p = parameters[i];
        p.Value = value;
        parameters[i] = p;
    }

    int Find(string name, AnimatorParameterKind kind)
    {
        if (byName.TryGetValue(name, out int i) && parameters[i].Kind == kind) return i;
        // A wrong name is a template bug; say so once instead of every frame.
        reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (reported.Add(name))
            Log.Warning(i >= 0 && byName.ContainsKey(name)
                ? $"{GameObject.Name}: animator parameter \"{name}\" is a {parameters[i].Kind}, not a {kind}"
                : $"{GameObject.Name}: animator has no {kind} parameter \"{name}\"");
        return -1;
    }
}
