using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Server;

namespace Ostravane.Game.Tests;

/// <summary>One game client: its own world (with the game's class-wide values in it), session and profile folder, with the session object in it.</summary>
sealed class GameClient : IDisposable
{
    readonly string folder;

    public string Name { get; }
    public World World { get; }
    public NetSession Session { get; }
    public PhotonNetworkManager Manager { get; private set; } = null!;
    public PhotonGameManager Match { get; private set; } = null!;
    public PhotonMenuFunctions Menu { get; private set; } = null!;
    public PhotonSyncedPlayerList PlayerList { get; private set; } = null!;
    public CountDownToEvent? CountDown { get; private set; }
    /// <summary>Log lines written while this client ran.</summary>
    public List<string> Lines { get; } = new();
    public int CountDownsFired { get; set; }

    public GameClient(string name, string? address)
    {
        Name = name;
        folder = Path.Combine(Path.GetTempPath(), "ost-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        World = new World { RethrowComponentErrors = true };
        Session = World.Service<NetSession>();
        Session.ServerAddress = address;
        Session.StartEmbeddedServerWhenAlone = false;
        Session.Preferences = new Preferences(Path.Combine(folder, "preferences.json"));
        Session.NickName = name;
        Do(() =>
        {
            PlayerUnitTemplate.Register();
            var go = SessionObject.Create();
            Manager = go.GetComponent<PhotonNetworkManager>()!;
            Match = go.GetComponent<PhotonGameManager>()!;
            Menu = go.GetComponent<PhotonMenuFunctions>()!;
            var list = new GameObject("PlayerList");
            list.DontDestroyOnLoad();
            PlayerList = list.AddComponent<PhotonSyncedPlayerList>();
        });
    }

    /// <summary>Adds the waiting room's count-down, shown, starting the match when it fires.</summary>
    public CountDownToEvent AddCountDown() => Do(() =>
    {
        var go = new GameObject("CountDown", active: false);
        go.DontDestroyOnLoad();
        go.AddComponent<Text>();
        var countDown = go.AddComponent<CountDownToEvent>();
        countDown.startGame = true;
        var match = Match;
        countDown.countDownFinishedEvent = () => { CountDownsFired++; match.StartGame(); };
        go.SetActive(true);
        return CountDown = countDown;
    });

    public string CountDownText => CountDown?.tmp?.Value ?? "";

    public MenuController? MenuPanels { get; private set; }
    public CountDownToEvent? NextCountDown { get; private set; }

    /// <summary>
    /// Adds the menu with one empty panel per state, the camera rig that decides it every frame, and the
    /// end screen's count-down to the next game, all kept across scene loads as the program keeps them.
    /// </summary>
    public MenuController AddMenu() => Do(() =>
    {
        var menu = new GameObject("Menu").AddComponent<MenuController>();
        menu.GameObject.DontDestroyOnLoad();
        for (int i = 1; i < menu.panels.Length; i++)
        {
            var panel = new GameObject(((MenuController.MenuState)i).ToString(), active: false);
            panel.Transform.SetParent(menu.Transform, false);
            menu.panels[i] = panel;
        }
        var end = new GameObject("NextCountDown", active: false);
        end.Transform.SetParent(menu.panels[(int)MenuController.MenuState.EndGame]!.Transform, false);
        end.AddComponent<Text>();
        var next = end.AddComponent<CountDownToEvent>();
        next.startGame = false;
        next.countDownFinishedEvent = () => PhotonMenuFunctions.instance?.NextGame();
        end.SetActive(true);
        NextCountDown = next;
        CameraFollowPlayer.CreateRig().GameObject.DontDestroyOnLoad();
        return MenuPanels = menu;
    });

    /// <summary>
    /// Lets the client follow the room's map as the program does, through the scene loader; the maps are
    /// bare scenes here, so that only the way there is tested.
    /// </summary>
    public void AddSceneLoader() => Do(() =>
    {
        for (int map = 0; map <= PhotonMenuFunctions.TutorialMap; map++)
            if (!World.Scenes.Contains(map)) World.Scenes.Register(map, "Map " + map, _ => { });
        Manager.GameObject.AddComponent<SceneLoader>();
    });

    public MenuController.MenuState MenuState => MenuPanels?.menuState ?? MenuController.MenuState.None;

    [ThreadStatic] static GameClient? running;

    /// <summary>The client running on this thread, if any.</summary>
    public static GameClient? Running => running;

    /// <summary>Runs as this client: its world current on this thread.</summary>
    public T Do<T>(Func<T> action)
    {
        var outer = running;
        if (outer == this) return action();
        var outerWorld = Ostravane.Platform.World.Current;
        World.MakeCurrent();
        running = this;
        try { return action(); }
        finally
        {
            running = outer;
            outerWorld?.MakeCurrent();
        }
    }

    public void Do(Action action) => Do(() => { action(); return 0; });

    public void Step(float dt = 1f / 60f) => Do(() => World.Step(dt));

    public bool Logged(string line) { lock (Lines) return Lines.Contains(line); }

    public void Dispose()
    {
        Do(() =>
        {
            Session.Shutdown();
            World.Dispose();
        });
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A room server on a free loopback port, and the game clients of one test.</summary>
sealed class GameCluster : IDisposable
{
    readonly List<GameClient> clients = new();
    readonly IDisposable listener;
    public RoomServer Server { get; }

    public GameCluster(Action<ServerOptions>? configure = null)
    {
        Log.ConsoleEnabled = false;
        var options = new ServerOptions { Port = 0, Log = _ => { } };
        configure?.Invoke(options);
        Server = new RoomServer(options);
        Assert.True(Server.Start());
        listener = Log.Listen((_, line) =>
        {
            var c = GameClient.Running;
            if (c != null) lock (c.Lines) c.Lines.Add(line);
        });
    }

    public string Address => $"127.0.0.1:{Server.Port}";

    public GameClient Client(string name, string? address = null)
    {
        var c = new GameClient(name, address ?? Address);
        clients.Add(c);
        return c;
    }

    /// <summary>
    /// Steps every client until the condition holds; false after the time limit, which is generous so
    /// that a loaded machine does not fail a test that passes (it ends as soon as the condition holds).
    /// </summary>
    public bool RunUntil(Func<bool> condition, int timeoutMs = 30000, float dt = 1f / 60f)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (Environment.TickCount64 < until)
        {
            if (condition()) return true;
            foreach (var c in clients.ToArray()) c.Step(dt);
            Thread.Sleep(1);
        }
        return condition();
    }

    public void RunFor(int ms) => RunUntil(() => false, ms);

    public void Dispose()
    {
        foreach (var c in clients) c.Dispose();
        listener.Dispose();
        Server.Dispose();
    }
}
