using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Ostravane.Game;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Desktop.Testing;

/// <summary>
/// What a scripted client reports: a log line whenever the menu, the connection, the room, the players,
/// the match state or the count-down's text changes (so a test sees every step, however fast the clock),
/// and once per second of game clock a small JSON file with the whole picture, replaced atomically so a
/// reader never sees half of one.
/// </summary>
sealed class StateReport
{
    public enum Connection { Disconnected, Connecting, Connected, InRoom }

    readonly string? path;
    readonly ArrayBufferWriter<byte> buffer = new(2048);
    float nextWrite;
    int written;
    bool writeFailed;

    MenuController.MenuState menuSeen = (MenuController.MenuState)(-1);
    Connection connectionSeen = (Connection)(-1);
    string? roomSeen;
    bool masterSeen;
    int playersSeen = -1;
    int matchSeen = -1;
    int clockSeen = -1;
    string? countDownSeen;
    CountDownToEvent? countDown;

    public StateReport(string? path) => this.path = path;

    public static Connection ConnectionOf(NetSession net) =>
        net.IsConnecting ? Connection.Connecting
        : net.InRoom ? Connection.InRoom
        : net.IsConnected ? Connection.Connected
        : Connection.Disconnected;

    /// <summary>Logs what changed since the last frame and writes the file when its second is due.</summary>
    public void Observe(World world)
    {
        var net = world.Service<NetSession>();
        // Values are compared as they are; text is built only for a change, which comes once a second at most.
        var menu = MenuController.instance is { } m && m.Exists ? m.menuState : MenuController.MenuState.None;
        if (menu != menuSeen)
        {
            menuSeen = menu;
            Log.Info($"test state: menu {menu}");
        }
        var connection = ConnectionOf(net);
        if (connection != connectionSeen)
        {
            connectionSeen = connection;
            Log.Info($"test state: connection {Name(connection)}{(net.OfflineMode ? " (offline)" : "")}");
        }
        string? room = net.Room?.Name;
        bool master = net.IsMasterClient;
        if (!ReferenceEquals(room, roomSeen) || master != masterSeen)
        {
            roomSeen = room;
            masterSeen = master;
            Log.Info(room == null ? "test state: no room" : $"test state: room \"{room}\" as actor {net.LocalActor}{(master ? ", master client" : "")}");
        }
        int players = net.InRoom ? net.PlayerList.Count : 0;
        if (players != playersSeen)
        {
            playersSeen = players;
            if (net.InRoom) Log.Info($"test state: {players} players: {string.Join(", ", PlayerNames(net))}");
        }
        // Before the match: a count-down that reaches 0 starts it in the same frame.
        string? text = CountDownText(world);
        if (!ReferenceEquals(text, countDownSeen))
        {
            countDownSeen = text;
            if (text != null) Log.Info($"test state: count-down {text}");
        }
        // Every tick of the match clock is a line: a test reads the match's whole course from them.
        int match = PhotonGameManager.gameStarted, clock = PhotonGameManager.time;
        if (match != matchSeen || clock != clockSeen)
        {
            matchSeen = match;
            clockSeen = clock;
            Log.Info($"test state: match {match} at {clock}");
        }

        if (path != null && world.Time.UnscaledTime >= nextWrite)
        {
            nextWrite = MathF.Floor(world.Time.UnscaledTime) + 1f;
            Write(world, ended: false);
        }
    }

    /// <summary>Writes the file now; <paramref name="ended"/> marks the last one of the run.</summary>
    public void Write(World world, bool ended)
    {
        if (path == null) return;
        var net = world.Service<NetSession>();
        buffer.Clear();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteNumber("written", ++written);
            json.WriteNumber("clock", Math.Round(world.Time.UnscaledTime, 3));
            json.WriteBoolean("ended", ended);
            var menu = MenuController.instance is { } m && m.Exists ? m.menuState : MenuController.MenuState.None;
            json.WriteString("menuState", menu.ToString());
            json.WriteNumber("menuStateValue", (int)menu);
            json.WriteString("connection", Name(ConnectionOf(net)));
            json.WriteBoolean("offline", net.OfflineMode);
            if (net.Room is { } room) json.WriteString("room", room.Name);
            else json.WriteNull("room");
            json.WriteNumber("actor", net.LocalActor);
            json.WriteBoolean("master", net.IsMasterClient);
            json.WriteStartArray("players");
            if (net.InRoom)
            {
                var list = net.PlayerList;
                for (int i = 0; i < list.Count; i++)
                {
                    json.WriteStartObject();
                    json.WriteNumber("actor", list[i].ActorNumber);
                    json.WriteString("name", list[i].NickName);
                    json.WriteNumber("score", list[i].GetScore());
                    json.WriteEndObject();
                }
            }
            json.WriteEndArray();
            json.WriteStartArray("playerList");
            if (PhotonSyncedPlayerList.instance is { } synced && synced.Exists)
                foreach (int actor in synced.playerIdList) json.WriteNumberValue(actor);
            json.WriteEndArray();
            var session = PhotonNetworkManager.instance;
            if (session != null && session.Exists)
            {
                json.WriteString("gameMode", session.gm.ToString());
                json.WriteNumber("map", session.map);
                json.WriteBoolean("dayMode", session.dayMode);
            }
            json.WriteNumber("scene", world.Scenes.ActiveSceneIndex);
            json.WriteNumber("gameStarted", PhotonGameManager.gameStarted);
            json.WriteNumber("time", PhotonGameManager.time);
            json.WriteString("countDown", CountDownText(world) ?? "");
            var shownList = world.FindObjectOfType<PlayerListText>();
            json.WriteString("playerListText", shownList?.text?.Value ?? "");
            json.WriteString("notice", session?.notice is { Showing: true } notice ? notice.english : "");
            var selected = world.TryService<EventSystem>()?.CurrentSelectedGameObject;
            json.WriteString("selected", selected is { IsDestroyed: false } ? selected.Name : "");
            json.WriteEndObject();
        }
        string temp = path + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                file.Write(buffer.WrittenSpan);
            File.Move(temp, path, overwrite: true);
            writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once per run of failures, not once a second.
            if (!writeFailed) Log.Warning($"cannot write the test state to {path}: {e.Message}");
            writeFailed = true;
        }
    }

    /// <summary>
    /// The text of the count-down on show, else of the last one shown. A count-down that reaches 0 starts
    /// the match, and the menu hides it within the same frame; its last text is still what it counted to.
    /// </summary>
    string? CountDownText(World world)
    {
        if (countDown == null || !countDown.Exists || !countDown.IsActiveAndEnabled)
            countDown = world.FindObjectOfType<CountDownToEvent>() ?? (countDown is { Exists: true } ? countDown : null);
        return countDown?.tmp?.Value;
    }

    static List<string> PlayerNames(NetSession net)
    {
        var names = new List<string>();
        var list = net.PlayerList;
        for (int i = 0; i < list.Count; i++) names.Add($"#{list[i].ActorNumber} {list[i].NickName}".TrimEnd());
        return names;
    }

    static string Name(Connection c) => c switch
    {
        Connection.Connecting => "connecting",
        Connection.Connected => "connected",
        Connection.InRoom => "in room",
        _ => "disconnected",
    };
}
