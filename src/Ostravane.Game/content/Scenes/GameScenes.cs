using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The scene roster by build index: 0 the room-less menu and lobby, 21 the first-start scene, the versus
/// maps 11-15 and the wave maps 16-18 from their stage files (content/stages/), and one plain stage per
/// mode family (content/data/stages.ini) standing in for the campaign stages 1-10 and the tutorial 19
/// until their stage files arrive. Every scene has the camera rig, whose
/// after-frame work runs the menus, and each brings up the objects that live for the whole run when
/// they are not there yet, so that any of them can be the first scene.
/// </summary>
public static class GameScenes
{
    public const int MenuScene = 0;
    public const int FirstStartScene = InitGame.FirstStartScene;
    public const int TutorialMap = PhotonMenuFunctions.TutorialMap;
    /// <summary>How far in front of the camera the menus appear: near enough that no stage rises between them and the eye.</summary>
    public const float MenuDistance = 3f;
    /// <summary>Player spawn points are named this followed by the player's index (0..3).</summary>
    public const string SpawnPointName = "PlayerSpawn";
    public const int SeatCount = 4;

    static readonly Vector4 TableColor = new(0.2f, 0.24f, 0.27f, 1f);
    static readonly Vector4 TableTopColor = new(0.09f, 0.18f, 0.28f, 1f);
    static readonly Vector4 RimColor = new(40f / 255f, 132f / 255f, 213f / 255f, 1f);

    /// <summary>Registers every scene of the game in the world's scene catalogue.</summary>
    public static void Register(World world)
    {
        var scenes = world.Scenes;
        scenes.Register(MenuScene, "Menu", BuildMenuScene);
        scenes.Register(FirstStartScene, "FirstStart", BuildFirstStart);
        for (int map = 1; map <= 10; map++) scenes.Register(map, "Stage " + map, w => BuildStage(w, GameData.Shared.Stages.Campaign));
        for (int map = PhotonMenuFunctions.FirstVersusMap; map <= PhotonMenuFunctions.LastWaveMap; map++)
        {
            int index = map;
            scenes.Register(map, StageName(map), w => BuildMap(w, index));
        }
        scenes.Register(TutorialMap, "Tutorial", w => BuildStage(w, GameData.Shared.Stages.Tutorial));
    }

    /// <summary>The room-less menu and lobby: the first-start check, the table with its seats, the rig.</summary>
    static void BuildMenuScene(World world)
    {
        GameBoot.EnsureRunObjects(world);
        new GameObject("InitGame").AddComponent<InitGame>();
        SetLighting(day: true);
        var table = Table("Lobby table");

        var seats = new GameObject("Seats", active: false);
        seats.Transform.SetParent(table.Transform, false);
        var list = seats.AddComponent<PhotonSyncedPlayerList>();
        var places = new Transform[SeatCount];
        for (int i = 0; i < places.Length; i++)
        {
            // Round the table, every seat facing its centre; the local player always takes the same one.
            float angle = i * MathF.PI * 2f / places.Length;
            var seat = new GameObject("Seat " + i);
            seat.Transform.SetParent(seats.Transform, false);
            seat.Transform.LocalPosition = new Vector3(MathF.Sin(angle) * 7f, 1f, -MathF.Cos(angle) * 7f);
            seat.Transform.LocalRotation = Rotation3.Look(-seat.Transform.LocalPosition with { Y = 0f }, Vector3.UnitY);
            places[i] = seat.Transform;
        }
        list.tablePositions = places;
        seats.SetActive(true);
        Rig();
    }

    /// <summary>Where the program shows its title: the table and the rig.</summary>
    static void BuildFirstStart(World world)
    {
        GameBoot.EnsureRunObjects(world);
        SetLighting(day: true);
        Table("Hologram table");
        Rig();
    }

    /// <summary>A plain stage of a mode family: ground, a ring of blocks, four player spawn points, the stage lighting.</summary>
    static void BuildStage(World world, StandInStage stage)
    {
        GameBoot.EnsureRunObjects(world);
        bool day = PhotonNetworkManager.instance?.dayMode ?? true;
        SetLighting(day);
        var root = new GameObject(stage.Name);
        Place(root.Transform, "Ground", Meshes.Box(stage.GroundSize, 0.4f, stage.GroundSize), stage.Ground, new Vector3(0f, -0.2f, 0f));
        // Units drive through their navigation agents, so the plain stage has its walkable ground too.
        float half = stage.GroundSize * 0.5f;
        var nav = new NavStage { CellSize = 0.5f }.AddGround(-half, -half, half, half);
        for (int i = 0; i < stage.BlockCount; i++)
        {
            float angle = i * MathF.PI * 2f / stage.BlockCount + 0.4f;
            float height = 1.2f + i % 3 * 0.6f;
            var at = new Vector3(MathF.Cos(angle) * stage.BlockRing, 0.6f, MathF.Sin(angle) * stage.BlockRing);
            Place(root.Transform, "Block " + i, Meshes.Box(2f, height, 2f), stage.Blocks, at);
            nav.AddBox(at.X, at.Z, 1f, 1f, 0f, 0f, height);
        }
        world.Service<Navigation>().Build(nav);
        var seats = new Vector3[SeatCount];
        for (int i = 0; i < seats.Length; i++) seats[i] = new Vector3(-6f + i * 4f, 0f, -4f);
        var pad = Meshes.Disc(0.9f);
        PlayerSpawn.Build(root.Transform, seats, default, at => Place(at, "Pad", pad, RimColor, new Vector3(0f, 0.02f, 0f)));
        WeaponSpawners.Build(root.Transform);
        CombatKit.HitBar(Rig(), root.Transform);
    }

    static string StageName(int map) =>
        GameData.Shared.Maps.TryGetValue(map, out var stage) ? stage.Name : (map <= PhotonMenuFunctions.LastVersusMap ? "Versus " : "Wave ") + map;

    /// <summary>A stage from its file under content/stages/; the plain stage of its family when the file is missing.</summary>
    static void BuildMap(World world, int map)
    {
        if (!GameData.Shared.Maps.TryGetValue(map, out var stage))
        {
            Log.Error($"no stage file for map {map}: showing the plain stage");
            BuildStage(world, map <= PhotonMenuFunctions.LastVersusMap ? GameData.Shared.Stages.Versus : GameData.Shared.Stages.Wave);
            return;
        }
        GameBoot.EnsureRunObjects(world);
        var root = StageBuilder.Build(world, stage, PhotonNetworkManager.instance?.dayMode ?? true);
        WeaponSpawners.Build(root.Transform);
        CombatKit.HitBar(Rig(), root.Transform);
    }

    static void SetLighting(bool day)
    {
        // Day is bright and warm; night is the expert mode's dark with blue spot lights.
        if (day) GameSetup.SetEnV(new Vector4(0.86f, 0.9f, 1f, 1f), new Vector4(1f, 0.85f, 0.6f, 1f), 1.6f, 1.7f);
        else GameSetup.SetEnV(new Vector4(0.5f, 0.56f, 0.78f, 1f), new Vector4(0.35f, 0.55f, 1f, 1f), 2.4f, 1.2f);
    }

    static GameObject Table(string name)
    {
        var root = new GameObject(name);
        Place(root.Transform, "Floor", Meshes.Box(60f, 0.4f, 60f), TableColor, new Vector3(0f, -0.6f, 0f));
        Place(root.Transform, "Top", Meshes.Cylinder(9f, 0.6f, 48), TableTopColor, new Vector3(0f, 0f, 0f));
        Place(root.Transform, "Rim", Meshes.Cylinder(9.3f, 0.4f, 48), RimColor, new Vector3(0f, -0.15f, 0f));
        return root;
    }

    static CameraFollowPlayer Rig() => CameraFollowPlayer.CreateRig(uiDistance: MenuDistance);

    static GameObject Place(Transform parent, string name, Mesh mesh, Vector4 color, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(ShaderKind.Standard, name) { Color = color };
        return go;
    }
}
