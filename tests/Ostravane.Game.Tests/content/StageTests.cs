/*
 * Tests stage files at two levels. StageFileTests puts faults into a temporary copy of the content
 * folder and compares what ContentCheck.Run reports, and it also hands text straight to
 * StageReader.Read. StageSceneTests boots the game headless, loads maps by number and compares the
 * objects in the scene with the parsed stage in GameData.Shared.Maps. Its tests go through
 * LoadMap, which runs frames until the wanted scene is active, so nothing may be looked up in the
 * scene before it returns.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

// The stage files as designers edit them: each fault is named with its file and line, and every arena
// map comes up through the scene loading path with its seats, colliders and a walkable grid between them.
public sealed class StageFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each fault is written into
    /// its own copy and Dispose deletes that copy afterwards.
    /// </summary>
    readonly ContentCopies content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// One fault in a stage file: the first line reading <paramref name="Find"/> becomes
    /// <paramref name="Replace"/> (lines split by \n); the check names <paramref name="Message"/> on the line
    /// that reads <paramref name="At"/> (the first replaced line when null; "1" for the file's first line).
    /// </summary>
    public sealed record Fault(string File, string Find, string Replace, string Message, int Count = 1, string? At = null)
    {
        /// <summary>
        /// The text of a theory's argument goes into the name of the test case, so the message
        /// identifies a row where the record's default text would list all its properties.
        /// </summary>
        public override string ToString() => Message;
    }

    const string Crossroads = "stages/11-crossroads.ini";
    const string Outpost = "stages/16-outpost.ini";

    public static TheoryData<Fault> Faults => new()
    {
        new(Crossroads, "mode = versus", "mood = versus", "unknown field mood in [stage] (did you mean mode?)", Count: 2),
        new(Crossroads, "mode = versus", "mode = wave", "map 11 is a versus map, not wave", Count: 2),
        new(Crossroads, "player = -22 -22 45", "", "the stage has 3 player spawn points; a versus stage needs 4", At: "1"),
        new(Crossroads, "health = 0 13", "health = 0 40", "the pickup at (0, 40) is off the ground"),
        new(Crossroads, "player = -22 22 135", "player = -22 31 135", "the player spawn point at (-22, 31) is off the ground"),
        new(Crossroads, "music = battle", "music = battel", "no music battel: the sound data has [music menu], [music battle]"),
        new(Crossroads, "plate = -8 -8 8 8 0.1 stone", "plate = -8 -8 8 8 0,1 stone", "plate = minX minZ maxX maxZ top colour: top needs a number (got \"0,1\")"),
        new(Crossroads, "plate = -8 -8 8 8 0.1 stone", "plate = -8 -8 8 8 0.1 stnoe", "no colour stnoe in [colors] (did you mean stone?)"),
        new(Crossroads, "plate = -8 -8 8 8 0.1 stone", "plate = -8 -8 8 8 stone", "plate = minX minZ maxX maxZ top colour: 6 values, not 5"),
        new(Crossroads, "[pickups]", "[pickup]", "unknown section [pickup] (did you mean pickups?)"),
        new(Crossroads, "[pickups]", "[pickups]\nammo = 3 3", "unknown field ammo in [pickups]: it takes health, special", At: "ammo = 3 3"),
        new(Crossroads, "lightsBoost = 1.6", "lightsBoost = 12", "lightsBoost = 12 is out of range: 0 to 8"),
        new(Crossroads, "# the fountain and the low walls round the plaza", "box = 22 22 3 3 2 0 brick",
            "the player spawn point at (22, 22) stands in an obstacle", At: "player = 22 22 -135"),
        new(Crossroads, "# the fountain and the low walls round the plaza", "wall = 16 28 16 16 2 0.5 brick\nwall = 16 16 28 16 2 0.5 brick",
            "the player spawn point at (22, 22) cannot reach the other player spawn points", At: "player = 22 22 -135"),
        new(Outpost, "[spawns]", "[spawns]\nbot = 10 10 0 Tank_Med Canon", "the bot spawn point at (10, 10) stands in an obstacle", At: "bot = 10 10 0 Tank_Med Canon"),
        new(Outpost, "[spawns]", "[spawns]\nbot = 20 20 0 Tank_Mde Canon", "no legs Tank_Mde (did you mean Tank_Med?)", At: "bot = 20 20 0 Tank_Mde Canon"),
        new(Outpost, "[spawns]", "[spawns]\nbot = 20 20 0 Tank_Med Cannon", "no top Cannon (did you mean Canon?)", At: "bot = 20 20 0 Tank_Med Cannon"),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_of_a_stage_file_is_reported_on_its_line(Fault fault)
    {
        // The copy takes the other content folders along with the stages because the check reads
        // across them: the row with the misspelt music expects a message that lists the names
        // found in the sound data.
        var root = content.Copy();
        var path = Path.Combine(root, fault.File);
        var lines = File.ReadAllLines(path).ToList();
        // The whole line must match, spaces included. A stage file edited so that the text is gone
        // gives -1, and the assertion below then says which row is stale.
        int at = lines.IndexOf(fault.Find);
        Assert.True(at >= 0, $"{fault.File} has no line \"{fault.Find}\"");
        lines.RemoveAt(at);
        // An empty Replace only deletes the line; without this condition Split would return one
        // empty string and leave a blank line behind. A Replace such as "[pickups]\nammo = 3 3"
        // goes in as two lines.
        if (fault.Replace.Length > 0) lines.InsertRange(at, fault.Replace.Split('\n'));
        File.WriteAllLines(path, lines);
        int line = fault.At == "1" ? 1 : Array.IndexOf(File.ReadAllLines(path), fault.At ?? fault.Replace.Split('\n')[0]) + 1;

        var problems = ContentCheck.Run(root);
        Assert.True(problems.Count == fault.Count, $"{problems.Count} problems instead of {fault.Count}:\n{string.Join('\n', problems)}");
        // One and the same problem must have the right file, line and message. The message only
        // has to contain the expected text, so wording around it is free to change.
        Assert.Contains(problems, p => p.File == path && p.Line == line && p.Message.Contains(fault.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void Stage_files_are_named_after_their_map_and_one_file_holds_one_map()
    {
        var root = content.Copy();
        var folder = Path.Combine(root, StageReader.Folder);
        // Now two files carry map number 12, and the empty file added next has no number in its
        // name.
        File.Copy(Path.Combine(folder, "12-harbour.ini"), Path.Combine(folder, "12-harbour-copy.ini"));
        File.WriteAllText(Path.Combine(folder, "harbour.ini"), "");

        var problems = ContentCheck.Run(root);
        Assert.Equal(2, problems.Count);
        // In ordinal order '-' comes before '.', so the copy sorts ahead of the file it was made
        // from. The report fits that order: it falls on 12-harbour.ini and names the copy as the
        // holder of the map.
        Assert.Contains(problems, p => p.File.EndsWith("12-harbour.ini", StringComparison.Ordinal) && p.Message.Contains("map 12 already has its stage in 12-harbour-copy.ini"));
        // 12-harbour.ini ends in the same suffix, so it is the message that tells the two problems
        // apart.
        Assert.Contains(problems, p => p.File.EndsWith("harbour.ini", StringComparison.Ordinal) && p.Message.Contains("named after its map index"));
    }

    [Fact]
    public void The_campaigns_blocks_are_kept_as_written_for_the_campaign_to_read()
    {
        var problems = new List<ContentProblem>();
        // The text goes to the reader directly with a made-up file name, so no copy is needed. Of
        // the three blocks appended to a valid stage, only [sync] lacks a name.
        var text = File.ReadAllText(Path.Combine(ContentCopies.RepositoryContent(), Crossroads)) +
                   "\n[trigger gate]\nactivationTime = 2\n[objective first]\ntext = 夺取广场 | Take the plaza\n[sync]\n";
        var stage = StageReader.Read("s.ini", 11, text, problems);
        var problem = Assert.Single(problems);
        Assert.Contains("[sync] needs a name", problem.Message);
        // The nameless block is reported and still kept, in the order of the file.
        Assert.Equal(["trigger", "objective", "sync"], stage.Campaign.Select(b => b.Section));
        // The value stays the text "2" and is not turned into a number. The field's line is one
        // past its block's header.
        Assert.Equal(new DataField("activationTime", "2", stage.Campaign[0].Line + 1), stage.Campaign[0].Fields[0]);
    }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel. These need that because they change
/// process-wide state: the base class replaces Content.Root, and the tests go through static
/// instances and shader globals.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class StageSceneTests : BootedGameTests
{
    /// <summary>
    /// Starts the world directly and not through Boot, so the session keeps its own settings, the
    /// menu's hold is not run out, and Dispose skips the session shutdown because booted stays
    /// false.
    /// </summary>
    public StageSceneTests() : base("stage-scenes")
    {
        GameBoot.Start(scope.World);
        scope.Frames(3);
    }

    /// <summary>Loads <paramref name="map"/> as a room's map change does: the room's map, then the scene loader.</summary>
    void LoadMap(int map)
    {
        PhotonNetworkManager.instance!.map = map;
        PhotonNetworkManager.instance.GameObject.GetComponent<SceneLoader>()!.RefreshScene();
        // Waits up to 20 frames for the scene change and stops early once the map is active. The
        // assertion at the end makes a load that never arrives fail here, before a test searches
        // the wrong scene.
        for (int i = 0; i < 20 && scope.World.Scenes.ActiveSceneIndex != map; i++) scope.Frames(1);
        scope.Frames(2);
        Assert.Equal(map, scope.World.Scenes.ActiveSceneIndex);
    }

    List<T> All<T>() where T : class
    {
        var found = new List<T>();
        scope.World.FindObjectsOfType(found);
        return found;
    }

    /// <summary>
    /// Must differ from NavAgentType.DefaultId, or the path checks for the two agents would run
    /// twice on the same grid.
    /// </summary>
    const int WideAgent = 7;

    /// <summary>
    /// Each number is both the key in GameData.Shared.Maps and the scene index that LoadMap waits
    /// for.
    /// </summary>
    public static TheoryData<int> Maps => new() { 11, 12, 13, 14, 15, 16, 17, 18 };

    [Theory]
    [MemberData(nameof(Maps))]
    public void Each_arena_map_loads_with_its_seats_colliders_and_a_grid_that_joins_the_seats(int map)
    {
        var file = GameData.Shared.Maps[map];
        // A broad agent as well as the default one: a heavy walker must get round the map too.
        scope.World.Service<Navigation>().SetAgentType(new NavAgentType(WideAgent, "Wide", 1.1f, 3f));
        // The wide agent is registered before this call, so its type is already known when the
        // stage is built; its grid is asserted further down.
        LoadMap(map);
        var world = scope.World;
        Assert.Equal(file.Name, world.Scenes.ActiveSceneName);
        Assert.NotNull(world.FindObjectOfType<StageInfo>());
        Assert.NotNull(CameraFollowPlayer.playerCameraFollow);

        // The seats where the deploy path puts the players, standing on the ground.
        Assert.Equal(StageReader.Seats, file.PlayerSpawns.Count);
        var seats = new Vector3[StageReader.Seats];
        for (int i = 0; i < seats.Length; i++)
        {
            // Seat objects are found by prefix and number, so seat i must stand where the file's
            // player line i puts it.
            var spawn = world.Find(GameScenes.SpawnPointName + i);
            Assert.NotNull(spawn);
            seats[i] = spawn.Transform.Position;
            Assert.Equal(new Vector2(file.PlayerSpawns[i].X, file.PlayerSpawns[i].Z), new Vector2(seats[i].X, seats[i].Z));
            Assert.Equal(file.GroundHeight(seats[i].X, seats[i].Z), seats[i].Y);
        }

        // Bots by name of legs and top, as many as the file has; a wave map must have them.
        var bots = All<BotSpawn>();
        Assert.Equal(file.BotSpawns.Count, bots.Count);
        if (file.Mode == StageMode.Wave) Assert.True(bots.Count >= 8, $"{bots.Count} bot spawn points");
        for (int i = 0; i < bots.Count; i++)
        {
            // Looking the point up by its number, and not taking bots[i], ties it to line i of the
            // file whatever order the search returned.
            var point = world.Find(StageBuilder.BotSpawnName + i)!.GetComponent<BotSpawn>()!;
            Assert.Equal(file.BotSpawns[i].Legs, point.legs.ToString());
            Assert.Equal(file.BotSpawns[i].Top, point.top.ToString());
        }

        // Every solid piece has its collider; scenery that shots destroy is on its layer.
        foreach (var renderer in All<MeshRenderer>())
        {
            var go = renderer.GameObject;
            if (go.Name is "Block" or "Wall" or "Plate" or "Bridge" or "Pillar" or "Rock" or "Tree" or "Crate" or "Barrel")
                Assert.True(go.GetComponent<Collider>() != null, $"{go.Name} has no collider");
            if (go.Name is "Crate" or "Barrel")
            {
                Assert.Equal(StageBuilder.DestructibleLayer, go.Layer);
                Assert.True(go.GetComponent<LocalDestructible>()!.health > 0f);
            }
        }
        Assert.Equal(file.Pickups.Count, All<StagePickup>().Count);

        // One material per colour, so the renderer batches the pieces of one colour.
        var materials = new HashSet<Material>();
        foreach (var renderer in All<MeshRenderer>()) materials.Add(renderer.SharedMaterial!);
        // Renderers that share a material add it to the set once. A second material with the same
        // shader kind and colour makes Add return false and fails the test, while one colour under
        // two shader kinds is allowed.
        var looks = new HashSet<(ShaderKind, Vector4)>();
        foreach (var m in materials) Assert.True(looks.Add((m.Kind, m.Color)), $"two materials of {m.Color}");

        // Every seat reaches every other seat on foot, for the slim agent and the broad one.
        var nav = world.Service<Navigation>();
        var path = new NavPath();
        foreach (var agent in new[] { NavAgentType.DefaultId, WideAgent })
        {
            Assert.NotNull(nav.Grid(agent));
            // Each pair is tried in one direction only: four seats give six paths for each agent.
            for (int a = 0; a < seats.Length; a++)
            for (int b = a + 1; b < seats.Length; b++)
            {
                Assert.True(nav.CalculatePath(seats[a], seats[b], path, agent), $"agent {agent}: no path from seat {a} to seat {b}");
                // A true result is not taken as arrival; the status must also be Complete.
                Assert.Equal(NavPathStatus.Complete, path.Status);
            }
        }
        // Bots start where they can walk.
        foreach (var bot in file.BotSpawns) Assert.True(nav.IsWalkable(new Vector3(bot.X, 0f, bot.Z)), $"bot spawn point on line {bot.Line} is not walkable");
        // A solid block is not walkable.
        var block = file.Pieces.First(p => p.Kind is PieceKind.Box or PieceKind.Pillar);
        // First throws when a map has neither a box nor a pillar, so each arena map needs at least
        // one.
        Assert.False(nav.IsWalkable(new Vector3(block.X, 0f, block.Z)));
    }

    [Fact]
    public void A_roof_vanishes_while_a_player_stands_under_it_and_comes_back_a_step_after()
    {
        LoadMap(12);
        var world = scope.World;
        var roofTrigger = All<ReplaceTransparentShaderTrigger>()[0];
        var roof = roofTrigger.meshRenderer!;
        scope.Frames(2);
        Assert.True(roof.Enabled);

        var unit = new GameObject("Unit") { Tag = "Player" };
        // The Player tag and a collider are all this object has, and that is enough for the
        // trigger to hide the roof.
        unit.AddComponent<SphereCollider>().Radius = 0.5f;
        unit.Transform.Position = roofTrigger.Transform.Position;
        scope.Frames(2);
        Assert.False(roof.Enabled);

        // Forty units up is clear of the trigger, so the roof's renderer must be switched on
        // again.
        unit.Transform.Position = new Vector3(0f, 40f, 0f);
        scope.Frames(2);
        Assert.True(roof.Enabled);
    }

    [Fact]
    public void The_stage_puts_its_day_or_night_look_in_place_and_gives_the_sky_back_when_it_goes()
    {
        // Kept from before the load so that the last part can check that this very object comes
        // back, not just a sky that looks the same.
        var sky = scope.World.Service<RenderSettings>().Skybox;
        // Set before LoadMap because the stage picks its day or night look as it loads; the night
        // half below follows the same order.
        PhotonNetworkManager.instance!.dayMode = true;
        LoadMap(13);
        var file = GameData.Shared.Maps[13];
        Assert.Equal(file.Day.Ambient, ShaderGlobals.GetColor("_ColorAmbient"));
        Assert.NotSame(sky, scope.World.Service<RenderSettings>().Skybox);
        Assert.Equal(file.Day.SkyTop, scope.World.Service<RenderSettings>().Skybox.GetColor("_SkyTop"));
        Assert.NotNull(scope.World.FindObjectOfType<RingOfFireZone>());

        // Scene 0 replaces the stage, which must put back the sky it found.
        LoadMap(0);
        Assert.Same(sky, scope.World.Service<RenderSettings>().Skybox);
        PhotonNetworkManager.instance.dayMode = false;
        LoadMap(16);
        Assert.Equal(GameData.Shared.Maps[16].Night.Ambient, ShaderGlobals.GetColor("_ColorAmbient"));
    }
}
