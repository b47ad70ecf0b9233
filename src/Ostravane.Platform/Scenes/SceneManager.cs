namespace Ostravane.Platform;

/// <summary>Builds the objects of one scene in the current world.</summary>
public delegate void SceneBuilder(World world);

/// <summary>A scene load in progress; <see cref="IsDone"/> turns true in the frame the new scene is built.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }
    /// <summary>0 when requested, 0.5 once the old scene is unloaded, 1 when done.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>True when the scene could not be built (unknown index or a failing builder); the old scene is gone.</summary>
    public bool Failed { get; internal set; }
    /// <summary>True when a later request took this one's place; it is done when that one is.</summary>
    public bool Superseded { get; internal set; }
    internal int Stage { get; set; }
}

/// <summary>
/// The catalogue of scenes by build index and the loading of one scene in place of the current one.
/// Loading takes several frames: the frame after the request unloads every object that does not
/// survive loads, the frame after that builds the new scene; <see cref="IsLoading"/> is true meanwhile.
/// </summary>
public sealed class SceneManager
{
    readonly World world;
    readonly Dictionary<int, (string Name, SceneBuilder Build)> catalogue = new();
    SceneLoad? load;
    // Requests replaced by a later one: whoever waits on them is released when the later one is built.
    readonly List<SceneLoad> superseded = new();

    internal SceneManager(World world) => this.world = world;

    /// <summary>Build index of the loaded scene; -1 before any scene is loaded.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>Name of the loaded scene ("" before any).</summary>
    public string ActiveSceneName => catalogue.TryGetValue(ActiveSceneIndex, out var e) ? e.Name : "";

    /// <summary>True from the request of a load until its new scene is built.</summary>
    public bool IsLoading => load != null;

    /// <summary>The load in progress, if any.</summary>
    public SceneLoad? CurrentLoad => load;

    /// <summary>Raised after a scene's objects have been unloaded, with its build index.</summary>
    public event Action<int>? SceneUnloaded;

    /// <summary>Raised after a scene has been built, with its build index.</summary>
    public event Action<int>? SceneLoaded;

    /// <summary>Adds or replaces the builder of a build index.</summary>
    public void Register(int buildIndex, string name, SceneBuilder build) => catalogue[buildIndex] = (name, build);

    public bool Contains(int buildIndex) => catalogue.ContainsKey(buildIndex);

    /// <summary>Starts loading the scene in place of the current one. A load already running is replaced by this one.</summary>
    public SceneLoad LoadAsync(int buildIndex)
    {
        int stage = load == null ? 0 : load.Stage;
        if (load != null)
        {
            load.Superseded = true;
            superseded.Add(load);
        }
        // A load that has already unloaded the old scene goes straight on to build the new target.
        load = new SceneLoad(buildIndex) { Stage = stage };
        return load;
    }

    /// <summary>Loads at once (first scene at program start; tests).</summary>
    public bool LoadNow(int buildIndex)
    {
        if (load != null)
        {
            load.Superseded = true;
            superseded.Add(load);
        }
        load = null;
        Unload();
        return Build(new SceneLoad(buildIndex));
    }

    /// <summary>One loading step per frame, run by the world after deferred destruction.</summary>
    internal void Advance()
    {
        var current = load;
        if (current == null) return;
        if (current.Stage == 0)
        {
            Unload();
            current.Stage = 1;
            current.Progress = 0.5f;
            return;
        }
        load = null;
        Build(current);
    }

    void Unload()
    {
        int old = ActiveSceneIndex;
        world.DestroySceneObjects();
        if (old >= 0)
        {
            try { SceneUnloaded?.Invoke(old); }
            catch (Exception e) when (!world.RethrowComponentErrors) { Log.Error($"scene-unloaded handler failed: {e}"); }
        }
    }

    bool Build(SceneLoad target)
    {
        ActiveSceneIndex = target.BuildIndex;
        bool ok = true;
        if (!catalogue.TryGetValue(target.BuildIndex, out var entry))
        {
            Log.Error($"scene {target.BuildIndex} is not in the scene catalogue");
            ok = false;
        }
        else
        {
            try { entry.Build(world); }
            catch (Exception e) when (!world.RethrowComponentErrors)
            {
                Log.Error($"building scene {target.BuildIndex} ({entry.Name}) failed: {e}");
                ok = false;
            }
        }
        target.Failed = !ok;
        target.Progress = 1f;
        target.IsDone = true;
        for (int i = 0; i < superseded.Count; i++)
        {
            superseded[i].Progress = 1f;
            superseded[i].IsDone = true;
        }
        superseded.Clear();
        try { SceneLoaded?.Invoke(target.BuildIndex); }
        catch (Exception e) when (!world.RethrowComponentErrors) { Log.Error($"scene-loaded handler failed: {e}"); }
        return ok;
    }
}
