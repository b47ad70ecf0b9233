/*
 * Checks the static helpers of GameSetup: agent ids, rounding, random draws, the nearest-player
 * search, environment colours and the component lists. The pure functions are called directly,
 * while the other tests open a GameScope, so that objects live in a world of their own and random
 * draws start from a known seed. Components enter and leave the lists through their own life
 * cycle, which is why several tests run a frame before they read a list. VectorUtil.ToVector and
 * the GetActive extension are covered at the end.
 */
using System.Drawing;
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

/// <summary>
/// Classes that share an xUnit collection run one after another; the tests here write static values
/// such as GameSetup.lightColor and reseed GameRandom.Shared.
/// </summary>
[Collection(ProcessWide.Name)]
public class GameSetupTests
{
    /// <summary>
    /// The turret and the undefined value 17 both expect 0, the humanoid's id, so an unknown type
    /// must fall back to 0 and not throw.
    /// </summary>
    [Theory]
    [InlineData(GameSetup.AgentType.AgentHumanoid, 0)]
    [InlineData(GameSetup.AgentType.AgentMech, -1372625422)]
    [InlineData(GameSetup.AgentType.AgentTank, -334000983)]
    [InlineData(GameSetup.AgentType.AgentTurret, 0)]
    [InlineData((GameSetup.AgentType)17, 0)]
    public void Agent_ids_match_the_baked_meshes(GameSetup.AgentType type, int expected) =>
        Assert.Equal(expected, GameSetup.GetAgentID(type));

    /// <summary>
    /// Halves go to the even neighbour: 1.5 and 2.5 both give 2, and at one place 0.35 and 0.45
    /// both give 0.4. With 45 places the factor 10^45 exceeds the float range, so the input must
    /// come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2.5f, -2.5f, 0, 2f, 2f, -2f)]
    [InlineData(0.125f, 0f, 0f, 2, 0.12f, 0f, 0f)]
    [InlineData(1.5f, 2.5f, -2.5f, -3, 2f, 2f, -2f)]
    [InlineData(3.14159f, -0.0004f, 12.3456f, 3, 3.142f, 0f, 12.346f)]
    [InlineData(0.35f, 0.45f, 7f, 1, 0.4f, 0.4f, 7f)]
    [InlineData(1.25f, -3.5f, 1e30f, 45, 1.25f, -3.5f, 1e30f)]
    public void Round_goes_half_to_even_treats_negative_places_as_zero_and_survives_too_many_places(float x, float y, float z, int places, float ex, float ey, float ez)
    {
        var rounded = GameSetup.Round(new Vector3(x, y, z), places);
        Assert.Equal(new Vector3(ex, ey, ez), rounded);
    }

    [Fact]
    public void Random_offsets_are_flat_have_the_asked_length_and_point_everywhere()
    {
        using var scope = new GameScope(seed: 7);
        int[] quadrants = new int[4];
        for (int i = 0; i < 400; i++)
        {
            var offset = GameSetup.RandomOffset(10f);
            Assert.Equal(0f, offset.Y);
            Assert.InRange(offset.Length(), 9.999f, 10.001f);
            // A negative X adds 1 and a negative Z adds 2, so the offset (3, 0, -2) counts in slot
            // 2.
            quadrants[(offset.X >= 0 ? 0 : 1) + (offset.Z >= 0 ? 0 : 2)]++;
        }
        // An even spread puts 100 of the 400 draws in each quadrant. The fixed seed makes the
        // counts repeatable, so the band of 40 either way cannot fail by chance.
        Assert.All(quadrants, n => Assert.InRange(n, 60, 140));
    }

    [Fact]
    public void Random_draws_follow_the_seed()
    {
        using var scope = new GameScope(seed: 99);
        // The twin has the scope's seed and predicts each draw. The two stay in step only if
        // RandomBool takes exactly one Value per call.
        var twin = new GameRandom(99);
        int trues = 0;
        for (int i = 0; i < 1000; i++)
        {
            bool drawn = GameSetup.RandomBool();
            Assert.Equal(twin.Value > 0.5f, drawn);
            if (drawn) trues++;
        }
        Assert.InRange(trues, 440, 560);

        // Reseeding with the same number rewinds the shared generator, so the same offset has to
        // come out twice.
        GameRandom.Shared.Reseed(5);
        var first = GameSetup.RandomOffset(2f);
        GameRandom.Shared.Reseed(5);
        Assert.Equal(first, GameSetup.RandomOffset(2f));
    }

    static PlayerControl Player(string name, Vector3 position, bool alive = true)
    {
        // Created inactive, so the position and both components are in place before anything
        // wakes.
        var unit = new GameObject(name, active: false);
        unit.Transform.Position = position;
        var health = unit.AddComponent<Destructible>();
        var control = unit.AddComponent<PlayerControl>();
        unit.SetActive(true);
        // Set once awake: waking decides the starting value by whether the object is a unit.
        health.alive = alive;
        return control;
    }

    [Fact]
    public void Closest_player_controller_skips_the_caller_and_the_dead_and_prefers_the_earlier_on_a_tie()
    {
        using var scope = new GameScope();
        var local = Player("local", Vector3.Zero);
        // Controllers are listed from their first frame, so one has to run before the search. The
        // caller is then the sole entry, and the result is null.
        scope.Frames(1);
        Assert.Null(GameSetup.ClosestPlayerController(Vector3.Zero, local));

        // At distance 1 this is the nearest unit, so it would win if the search ignored alive.
        var dead = Player("dead", new Vector3(1, 0, 0), alive: false);
        var first = Player("first", new Vector3(0, 0, 5));
        var second = Player("second", new Vector3(5, 0, 0));
        var far = Player("far", new Vector3(0, 0, -40));
        scope.Frames(1);
        Assert.Equal(new[] { local, dead, first, second, far }, GameSetup.playerControls);

        // First and second are both 5 away from the origin; the earlier list entry wins.
        Assert.Same(first, GameSetup.ClosestPlayerController(Vector3.Zero, local));
        // From (4, 0, 1) second is about 1.4 away and first about 5.7, so distance outranks list
        // order.
        Assert.Same(second, GameSetup.ClosestPlayerController(new Vector3(4, 0, 1), local));
        // Without a caller nobody is skipped, and local stands on the spot itself.
        Assert.Same(local, GameSetup.ClosestPlayerController(Vector3.Zero, null));

        foreach (var c in new[] { first, second, far }) c.GetComponent<Destructible>()!.alive = false;
        Assert.Null(GameSetup.ClosestPlayerController(Vector3.Zero, local));
    }

    [Fact]
    public void Set_env_retints_only_on_a_new_light_colour_but_always_publishes_the_globals()
    {
        using var scope = new GameScope();
        var tint = new GameObject("lamp").AddComponent<LightTint>();
        Assert.Equal(new Vector4(1, 0, 0, 1), tint.Color);

        // The light colour's alpha changes behind the tints' back: an equal colour must not re-tint them.
        GameSetup.lightColor = new Vector4(0, 0, 1, 0.5f);
        var ambient = new Vector4(0.2f, 0.3f, 0.4f, 1f);
        GameSetup.SetEnV(ambient, new Vector4(0, 0, 1, 0.5f), 3f, 4f);
        Assert.Equal(new Vector4(1, 0, 0, 1), tint.Color);
        Assert.Equal(ambient, GameSetup.envColor);
        Assert.Equal(ambient, ShaderGlobals.GetColor("_ColorAmbient"));
        Assert.Equal(new Vector4(0, 0, 1, 0.5f), ShaderGlobals.GetColor("_ColorLights"));
        Assert.Equal((3f, 4f), (GameSetup.lightBoost, GameSetup.envlightBoost));
        Assert.Equal((3f, 4f), (ShaderGlobals.GetFloat("_SpotLightsPower"), ShaderGlobals.GetFloat("_EnvLightsPower")));

        var green = new Vector4(0, 1, 0, 0.25f);
        // The tint takes the light's alpha as a factor, not its hue: (1, 0, 0, 1) times 0.25 gives
        // (0.25, 0, 0, 0.25).
        GameSetup.SetEnV(ambient, green, 1f, 0.5f);
        Assert.Equal(green, GameSetup.lightColor);
        Assert.Equal(new Vector4(0.25f, 0, 0, 0.25f), tint.Color);
        Assert.Equal(green, ShaderGlobals.GetColor("_ColorLights"));
        Assert.Equal((1f, 0.5f), (ShaderGlobals.GetFloat("_SpotLightsPower"), ShaderGlobals.GetFloat("_EnvLightsPower")));

        // A tint that is switched off leaves the list and keeps its colour.
        tint.GameObject.SetActive(false);
        // An alpha of 1 would bring the lamp back to full red if it were still listed.
        GameSetup.UpdateSpotLights(new Vector4(0, 0, 0, 1));
        Assert.Empty(GameSetup.lightTints);
        Assert.Equal(new Vector4(0.25f, 0, 0, 0.25f), tint.Color);
    }

    [Fact]
    public void Texts_and_tints_are_listed_while_active_controllers_from_their_first_frame_until_destroyed()
    {
        using var scope = new GameScope();
        var panel = new GameObject("panel").AddComponent<ObjectiveOverviewTMP>();
        var line = new GameObject("line").AddComponent<ObjectveTextInGame>();
        var bot = new GameObject("bot").AddComponent<AIControl>();
        var player = new GameObject("player").AddComponent<PlayerControl>();
        Assert.Equal(new[] { panel }, GameSetup.objectiveOverviewTMPs);
        Assert.Equal(new[] { line }, GameSetup.objectveTextInGames);
        Assert.Empty(GameSetup.aiControls);
        Assert.Empty(GameSetup.playerControls);

        scope.Frames(1);
        Assert.Equal(new[] { bot }, GameSetup.aiControls);
        Assert.Equal(new[] { player }, GameSetup.playerControls);

        // Switching off removes the texts from their lists at once, but the controllers stay until
        // they are destroyed.
        foreach (var c in new Behaviour[] { panel, line, bot, player }) c.GameObject.SetActive(false);
        Assert.Empty(GameSetup.objectiveOverviewTMPs);
        Assert.Empty(GameSetup.objectveTextInGames);
        Assert.Equal(new[] { bot }, GameSetup.aiControls);
        Assert.Equal(new[] { player }, GameSetup.playerControls);

        panel.GameObject.SetActive(true);
        Assert.Equal(new[] { panel }, GameSetup.objectiveOverviewTMPs);

        // The frame after Destroy lets the removal take effect before the lists are read.
        foreach (var c in new Behaviour[] { bot, player }) GameObject.Destroy(c.GameObject);
        scope.Frames(1);
        Assert.Empty(GameSetup.aiControls);
        Assert.Empty(GameSetup.playerControls);
    }

    [Fact]
    public void Get_active_needs_the_object_and_every_parent_active()
    {
        using var scope = new GameScope();
        var root = new GameObject("root");
        var middle = new GameObject("middle");
        var leaf = new GameObject("leaf");
        middle.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(middle.Transform);
        Assert.True(leaf.GetActive());

        root.SetActive(false);
        // The leaf's own flag stays true; GetActive also follows the parents, here two levels up.
        Assert.False(leaf.GetActive());
        Assert.True(leaf.ActiveSelf);
        root.SetActive(true);
        leaf.SetActive(false);
        Assert.False(leaf.GetActive());
        Assert.True(middle.GetActive());
    }

    /// <summary>
    /// The last two values are the size, not the far corner: x 0.1 with width 0.5 gives 0.5, not
    /// 0.6.
    /// </summary>
    [Fact]
    public void A_rectangle_becomes_x_y_width_height() =>
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.5f, 0.75f), VectorUtil.ToVector(new RectangleF(0.1f, 0.2f, 0.5f, 0.75f)));
}
