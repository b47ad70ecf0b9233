using Ostravane.Platform;

namespace Ostravane.Platform.Tests;

/// <summary>A behaviour that writes every engine call it gets into a shared log as "name.Call" (FixedUpdate only on request).</summary>
public sealed class Recorder(List<string> log, string name, bool fixedCalls = false) : Behaviour
{
    public Action? OnAwake, OnEnabled, OnDisabled, OnStart, OnUpdate, OnDestroyed;

    protected internal override void Awake() { log.Add(name + ".Awake"); OnAwake?.Invoke(); }
    protected internal override void OnEnable() { log.Add(name + ".OnEnable"); OnEnabled?.Invoke(); }
    protected internal override void OnDisable() { log.Add(name + ".OnDisable"); OnDisabled?.Invoke(); }
    protected internal override void Start() { log.Add(name + ".Start"); OnStart?.Invoke(); }
    protected internal override void Update() { log.Add(name + ".Update"); OnUpdate?.Invoke(); }
    protected internal override void LateUpdate() => log.Add(name + ".LateUpdate");
    protected internal override void FixedUpdate()
    {
        if (fixedCalls) log.Add(name + ".FixedUpdate");
    }
    protected internal override void OnDestroy() { log.Add(name + ".OnDestroy"); OnDestroyed?.Invoke(); }

    /// <summary>The log as one line, then emptied.</summary>
    public static string Take(List<string> log)
    {
        var line = string.Join(' ', log);
        log.Clear();
        return line;
    }
}

/// <summary>A world for one test, current on the test's thread, with component errors thrown out of Step.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld()
    {
        Log.ConsoleEnabled = false;
        World = new World { RethrowComponentErrors = true };
    }

    public World World { get; }

    public void Dispose() => World.Dispose();
}
