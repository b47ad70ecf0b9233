/*
 * Runs bots through a simulated field and checks what they decide: where they drop, whom they
 * notice, how long they stay alert, where they stop and when they shoot. Each test places units
 * with BotField, waits with Land until their drop pods are gone, then steps the world by frames or
 * seconds and reads the state of the AIControl and its unit. Since sensor checks run on a timer,
 * Check makes one due at a chosen moment, so a test can tie a result to a single check. The tests
 * depend on the order of their setup: the pool is filled before a point needs it, and units land
 * before they are judged.
 */
using System.Numerics;
using Ostravane.Platform;
using Legs = Ostravane.Game.CharacterSetup.Legs;
using Tops = Ostravane.Game.CharacterSetup.Tops;

namespace Ostravane.Game.Tests;

/// <summary>Bots on a flat field: how they come into play at spawn points, patrol, hear, see, turn alert, chase and fire.</summary>
public sealed class BotTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// world, and Dispose tears that world down before the next one sets its static game state.
    /// </summary>
    readonly BotField field = new();

    public void Dispose() => field.Dispose();

    /// <summary>
    /// Distance on the ground plane. Height is dropped so that a unit's standing height does not
    /// count against ranges measured across the field.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Runs the bot's next movement step with a sensor check in it.</summary>
    void Check(AIControl ai)
    {
        // Despite its name the field works as the time the next check is due: after a check it
        // lies ahead of the game clock, as the hit test asserts. Zero is therefore already past,
        // and the single frame that follows runs the check.
        ai.lastSensorCheckTime = 0f;
        field.Frames(1);
    }

    /// <summary>
    /// Follows one spawn point through a whole cycle: armed, used, armed again with its bot still
    /// alive, then used a second time after that bot's death. The steps build on each other's
    /// timing, so a changed wait or script duration shifts the later ones.
    /// </summary>
    [Fact]
    public void A_player_coming_near_a_spawn_point_drops_a_pool_bot_there_which_patrols_round_it_and_the_point_rearms_when_the_player_leaves()
    {
        var pool = new[] { field.PoolBot(), field.PoolBot() };
        // The player comes from behind the bot's view (a walker first looks along world forward) and leaves
        // again before the bot has landed, so the bot only patrols.
        var point = field.Point(Vector3.Zero, Legs.Biped_Med, Tops.Laser, yaw: 180f);
        // The sphere has a radius of 20 m and the player starts 30 m out, so it must cover 10 m to
        // cross the edge at z = -20. It then turns back for 4 s and waits outside.
        var player = field.Player(new Vector3(0f, 0f, -30f),
            ScriptedControl.Move(1.5f, Vector3.UnitZ), ScriptedControl.Move(4f, -Vector3.UnitZ), ScriptedControl.Wait(600f));
        field.Land(player);
        Assert.True(point.readyToUse);

        // Until tests the condition before each frame, so the run stops on the frame the bot
        // appears. That is why the player can still be found within 2 m of the edge below.
        Assert.True(field.Until(() => point.bot != null, 2f), "no bot dropped when the player came into the sphere");
        var bot = point.bot!;
        Assert.Same(pool[0].characterControl, bot);
        Assert.False(point.readyToUse);
        Assert.Equal(Legs.Biped_Med, bot.currentBase);
        Assert.Equal(Tops.Laser, bot.currentTop);
        // The player was still at the edge: nobody stood well inside the sphere.
        Assert.InRange(Flat(player.Transform.Position, point.Transform.Position), GameSetup.aiSpawnRadius, GameSetup.aiSpawnRadius + 2f);

        // It lands by drop pod on the point, with the point's legs, and its home is where it landed.
        field.Frames(1);
        Assert.True(bot.dropPod!.ActiveSelf);
        field.Land(bot);
        Assert.Equal(GameSetup.AgentType.AgentMech, bot.characterSetup!.iCharacterBase!.GetAgentType);
        Assert.Equal(Vector3.Zero, bot.startPositon);
        Assert.Same(pool[0], bot.controllerProxy);

        // The patrol counter starts at 2: checks three, four, five count up, the sixth... the fourth sets off.
        var ai = pool[0];
        // Four forced checks take the counter through 3, 4 and 5 and then back to 0; the wrap to 0
        // is the moment a patrol leg begins.
        var counts = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            Check(ai);
            counts.Add(ai.randomCounter);
        }
        Assert.Equal(new[] { 3, 4, 5, 0 }, counts);
        Assert.False(ai.ccp.alert);
        field.Seconds(0.5f);
        Assert.True(bot.navMeshAgent!.Velocity.Length() > 0.1f, "the bot does not walk off on patrol");
        // A calm bot walks at a third of its normal speed; the hit test shows the full speed
        // returning with the alert.
        Assert.Equal(bot.normalSpeed / 3f, ai.ccp.maxSpeed, 3);
        field.Seconds(6f);
        // A patrol leg is 10 m long, so the upper bound is that leg plus half a metre of slack,
        // and the lower bound proves that the bot really left its landing place.
        Assert.InRange(Flat(bot.Transform.Position, Vector3.Zero), 0.5f, 10.5f);

        // The player has left the sphere: the point re-arms, and keeps its living bot.
        Assert.True(Flat(player.Transform.Position, point.Transform.Position) > GameSetup.aiSpawnRadius + 2f);
        Assert.True(point.readyToUse);
        Assert.Same(bot, point.bot);

        // Once that bot is gone, a player who comes back in gets a new one.
        bot.destructible!.SendHit(10000);
        // The pause lets the death take effect and the time of the last hit grow old, because a
        // bot hit a moment ago is passed over when a free one is sought.
        field.Seconds(0.2f);
        Assert.False(bot.destructible.alive);
        UnitFixture.Script(player).script = [ScriptedControl.Move(4f, Vector3.UnitZ), ScriptedControl.Wait(600f)];
        UnitFixture.Script(player).RespawnInit();
        Assert.True(field.Until(() => bot.destructible.alive, 5f), "no new bot for the returning player");
        // The "new" bot is the same object: once dead it is free again, and it comes first in the
        // pool.
        Assert.Same(bot, point.bot);
    }

    /// <summary>
    /// The last column is the index of the pool bot expected to be switched off. Null means none,
    /// and it works in the final loop because null != i is true for every i.
    /// </summary>
    public static TheoryData<string, Vector3?, int, int, bool, int?> EnableBotCases => new()
    {
        // case, player at (none: no players), bots in play, bots hit just now, spawned, bot switched off
        { "no players at all: nothing is near", null, 0, 0, true, null },
        { "a player far away", new Vector3(0f, 0f, 60f), 0, 0, true, null },
        { "a player well inside the sphere", new Vector3(0f, 0f, 10f), 0, 0, false, null },
        { "the first bot is in play, the second is taken", new Vector3(0f, 0f, 60f), 1, 0, true, null },
        { "the first bot was hit the moment it died", new Vector3(0f, 0f, 60f), 0, 1, true, null },
        { "every bot in play: the far one goes back to the pool", new Vector3(0f, 0f, 60f), 2, 0, false, 1 },
    };

    [Theory]
    [MemberData(nameof(EnableBotCases))]
    public void EnableBot_takes_the_first_free_bot_unless_a_player_is_close_and_frees_a_far_one_when_none_is_free(
        string name, Vector3? playerAt, int inPlay, int hitNow, bool spawned, int? switchedOff)
    {
        var pool = new[] { field.PoolBot(), field.PoolBot() };
        // The first bot stands near the player's place, the second far from it.
        var spots = new[] { new Vector3(0f, 0f, 50f), new Vector3(0f, 0f, -60f) };
        // The player lands before any bot is enabled, so distances are taken to its final place.
        // With the player at z = 60 the bots at 50 and -60 are 10 m and 120 m away, which makes
        // index 1 the far one.
        if (playerAt is { } at) field.Land(field.Player(at));
        for (int i = 0; i < inPlay; i++)
        {
            pool[i].characterControl!.EnableCharacter(Legs.Soldier, Tops.VulcanCQC, spots[i], Quaternion.Identity);
            field.Land(pool[i].characterControl!);
        }
        // Puts the last hit FlashSeconds ahead of the clock, so this dead bot counts as just hit
        // and must be skipped although it is out of play.
        for (int i = 0; i < hitNow; i++) pool[i].characterControl!.destructible!.lastHitTime = field.World.Time.UnscaledTime + Destructible.FlashSeconds;
        var point = field.Point(Vector3.Zero, Legs.Tank_Hvy, Tops.Canon, yaw: 90f);
        if (playerAt == null) Assert.Equal(BotSpawn.FarAway, BotSpawn.CheckDistanceToPlayers(Vector3.Zero));

        // Called directly, with no frame run since the point was made, so the result comes from
        // this call and not from a player entering the sphere.
        var got = point.EnableBot(Vector3.Zero, Legs.Tank_Hvy, Tops.Canon);

        // With the whole pool in play the call still returns null: it frees the far bot but does
        // not hand it out in the same call.
        Assert.True(spawned == (got != null), name);
        if (got != null)
        {
            // Bots in play and bots just hit fill the front of the pool, so their sum is the index
            // of the first free one: 1 in play and 0 hit gives pool[1].
            Assert.Same(pool[inPlay + hitNow].characterControl, got);
            Assert.True(got.destructible!.alive);
            Assert.Equal(Legs.Tank_Hvy, got.currentBase);
            Assert.Equal(Tops.Canon, got.currentTop);
            // The rotation is not an argument of EnableBot; the unit must take the point's own yaw
            // of 90 degrees.
            Assert.Equal(point.Transform.Rotation, got.baseRotation);
        }
        for (int i = 0; i < inPlay; i++)
            Assert.Equal(switchedOff != i, pool[i].characterControl!.destructible!.alive);
    }

    /// <summary>
    /// Distances sit on either side of two limits, 50 m for a calm bot and 80 m for an alert one.
    /// At 60 m only the alert flag decides, while the nearer misses come from the view cone, the
    /// wall or the cloak.
    /// </summary>
    public static TheoryData<string, float, bool, bool, bool, bool> SightCases => new()
    {
        // case, player ahead at (negative: behind), bot alert, wall between, player cloaked, spotted
        { "ahead at 30, clear", 30f, false, false, false, true },
        { "ahead at 60, calm", 60f, false, false, false, false },
        { "ahead at 60, alert", 60f, true, false, false, true },
        { "behind at 10", -10f, false, false, false, false },
        { "behind a wall at 20", 20f, false, true, false, false },
        { "cloaked at 20", 20f, false, false, true, false },
    };

    [Theory]
    [MemberData(nameof(SightCases))]
    public void A_bot_spots_a_player_within_its_distance_and_view_cone_in_clear_sight_and_not_cloaked(
        string name, float ahead, bool alert, bool wall, bool cloaked, bool spotted)
    {
        var player = field.Player(new Vector3(0f, 0f, ahead));
        field.Land(player);
        // Halfway between the two, so a player at 20 m has the wall at 10 m. The bot stands at the
        // origin facing +Z, which makes a positive distance lie in front of it.
        if (wall) field.Wall(ahead * 0.5f);
        var ai = field.Bot(Vector3.Zero);
        field.Land(ai.characterControl!);
        player.destructible!.hidden = cloaked;
        if (alert)
        {
            ai.ccp.alert = true;
            // Moves the end of the alert far beyond the test's run; otherwise the check could end
            // the alert and fall back to the calm range.
            ai.resetAlertModeTime = 1e6f;
            ai.lastSpottedPosition = player.Transform.Position;
        }

        Check(ai);

        Assert.True(spotted == (ai.currentTarget == player), name);
        // The range flag depends on distance alone, so it is true for a player behind the bot,
        // behind the wall or cloaked. The < binds tighter than ==, so the flag is compared with
        // the finished range test.
        Assert.True(ai.playerInRange == MathF.Abs(ahead) < (alert ? 80f : 50f));
        // A sighting turns the bot alert; nothing else does here.
        Assert.Equal(spotted || alert, ai.ccp.alert);
    }

    public static TheoryData<string, float, bool, bool> GunfireCases => new()
    {
        // case, player behind the bot at, shots heard in the last second, patrol heads for the player
        { "shots heard, player near", 30f, true, true },
        { "no shots", 30f, false, false },
        { "shots heard, player too far", 55f, true, false },
    };

    [Theory]
    [MemberData(nameof(GunfireCases))]
    public void Recent_gunfire_sends_a_calm_bots_patrol_towards_a_near_player_otherwise_ten_metres_anywhere(
        string name, float behind, bool shots, bool towardsPlayer)
    {
        // The bot faces +Z and the player stands on the negative side, so it can be heard but not
        // seen. That keeps sight from turning the bot alert.
        var player = field.Player(new Vector3(0f, 0f, -behind));
        field.Land(player);
        var ai = field.Bot(Vector3.Zero);
        field.Land(ai.characterControl!);
        // Longer than the one second for which shots count, so no earlier shot can be heard and
        // the NoteShot below is the only one in question.
        field.Seconds(1.2f);
        if (shots) CharacterControl.NoteShot(field.World);

        Check(ai);

        var bot = ai.characterControl!.Transform.Position;
        // The direction carries its length: it is the whole offset to the player, about (0, 0,
        // -30) here, not a unit vector. Without a heard player it is a random leg of exactly 10 m.
        if (towardsPlayer) Assert.True(Vector3.Distance(player.Transform.Position - bot, ai.randomDirection) < 0.01f, $"{name}: {ai.randomDirection}");
        else Assert.Equal(10f, ai.randomDirection.Length(), 3);
        Assert.Null(ai.currentTarget);
        Assert.False(ai.ccp.alert);
    }

    [Fact]
    public void A_hit_turns_a_calm_bot_alert_at_once_and_every_hit_or_sighting_holds_it_for_another_fifteen_seconds()
    {
        // A player first in the list, beyond even an alert bot's sight.
        var player = field.Player(new Vector3(-75f, 0f, -75f));
        // The player stands about 106 m from the bot, past the 80 m alert range, so no sighting
        // can renew the alert and the hits alone set its length.
        field.Land(player);
        var ai = field.Bot(Vector3.Zero);
        var unit = ai.characterControl!;
        field.Land(unit);
        field.Seconds(0.5f);
        Assert.False(ai.ccp.alert);

        unit.destructible!.SendHit(1);
        // Asserted before any frame has run: the hit itself sets the alert, makes a check due and
        // records the listed player's position, though the bot has not seen it.
        Assert.True(ai.ccp.alert);
        Assert.Equal(0f, ai.lastSensorCheckTime);
        Assert.Equal(player.Transform.Position, ai.lastSpottedPosition);
        field.Frames(1);
        // Its next step ran a check, and it looks towards where it believes the player to be.
        Assert.True(ai.lastSensorCheckTime > field.World.Time.GameTime);
        Assert.True(Vector3Ops.Angle(ai.ccp.lookDirection, player.Transform.Position - unit.Transform.Position) < 5f);
        Assert.Equal(unit.normalSpeed, ai.ccp.maxSpeed, 3);

        field.Seconds(10f);
        Assert.True(ai.ccp.alert);
        unit.destructible.SendHit(1);
        // This ends 24 s after the first hit but 14 s after the second, so the alert survives only
        // if the second hit restarted the 15 s. The next 1.2 s reach 15.2 s and end it.
        field.Seconds(14f);
        Assert.True(ai.ccp.alert, "the second hit did not hold the alert");
        field.Seconds(1.2f);
        Assert.False(ai.ccp.alert);
        Assert.Equal(unit.normalSpeed / 3f, ai.ccp.maxSpeed, 3);
    }

    [Fact]
    public void An_alert_bot_chases_to_flank_distance_stops_there_and_fires_but_holds_fire_for_a_moment_after_each_hit()
    {
        var player = field.Player(new Vector3(0f, 0f, 40f));
        field.Land(player);
        var ai = field.Bot(Vector3.Zero);
        var unit = ai.characterControl!;
        field.Land(unit);
        Check(ai);
        Assert.Same(player, ai.currentTarget);
        Assert.True(ai.ccp.alert);
        // The destination lies on the flank circle round the player.
        Assert.InRange(Flat(unit.navMeshAgent!.Destination, player.Transform.Position), ai.flankDistance - 0.5f, ai.flankDistance + 0.5f);

        // The bot starts 40 m away, inside the calm range, so one check is enough to spot the
        // player and begin the chase that ends here.
        Assert.True(field.Until(() => unit.navMeshAgent.IsStopped, 10f), "the bot never stops");
        Assert.True(Flat(unit.Transform.Position, player.Transform.Position) < ai.flankDistance);
        field.Frames(2);
        Assert.True(ai.ccp.firing);
        // Shots is a running total since the guns were made, so firing is proved by a rise and not
        // by the number itself.
        int before = BotField.Shots(unit);
        field.Seconds(0.5f);
        Assert.True(BotField.Shots(unit) > before, "a stopped bot with a target does not fire");

        unit.destructible!.SendHit(1);
        float hitAt = field.World.Time.UnscaledTime;
        var held = new List<bool>();
        for (int i = 0; i < 12; i++)
        {
            field.Frames(1);
            // Each entry says whether the bot did as expected on that frame: hold fire until
            // FlashSeconds plus HitPause after the hit, then fire. The millisecond absorbs
            // rounding at the boundary. Frames in which the bot moves are left out, so the
            // NotEmpty below keeps the test from passing on no evidence.
            if (unit.navMeshAgent.IsStopped) held.Add(field.World.Time.UnscaledTime < hitAt + Destructible.FlashSeconds + AIControl.HitPause - 0.001f ? !ai.ccp.firing : ai.ccp.firing);
        }
        Assert.NotEmpty(held);
        Assert.All(held, Assert.True);
    }

    [Fact]
    public void Every_top_stands_to_fire_where_its_shots_reach_and_the_long_guns_keep_the_full_flank_distance()
    {
        var weapons = GameData.Shared.Weapons;
        // Reach is speed times lifetime, looked up by gun kind. A top whose gun kind is missing
        // here makes the lookup throw, so a new kind needs an entry.
        var reach = new Dictionary<GunKind, ShotStats>
        {
            [GunKind.Vulcan] = weapons.VulcanShots, [GunKind.Canon] = weapons.CanonShots, [GunKind.Flame] = weapons.FlameShots,
            [GunKind.Laser] = weapons.LaserShots, [GunKind.MissileLauncher] = weapons.MissileShots, [GunKind.Spread] = weapons.SpreadShots,
        };
        foreach (var top in Enum.GetValues<Tops>())
        {
            var shots = reach[weapons.Top((int)top).Gun];
            float flank = AIControl.FlankFor(top);
            Assert.True(flank < shots.Speed * shots.Lifetime, $"{top} stands {flank} m off with a reach of {shots.Speed * shots.Lifetime} m");
            Assert.True(flank > 0f && flank <= AIControl.DefaultFlankDistance, $"{top}: {flank}");
        }
        Assert.Equal(AIControl.DefaultFlankDistance, AIControl.FlankFor(Tops.Canon));

        // A bot put into play takes its top's distance.
        var ai = field.Bot(Vector3.Zero);
        field.Land(ai.characterControl!);
        Assert.Equal(AIControl.FlankFor(Tops.VulcanCQC), ai.flankDistance);
    }

    /// <summary>
    /// Only the two walking legs listed are expected to throw; tank, soldier and turret stand for
    /// the others.
    /// </summary>
    public static TheoryData<Legs, bool> SpecialCases => new()
    {
        { Legs.Biped_Med, true },
        { Legs.Quadped_Med, true },
        { Legs.Tank_Med, false },
        { Legs.Soldier, false },
        { Legs.Stationary_Turret, false },
    };

    [Theory]
    [MemberData(nameof(SpecialCases))]
    public void A_chasing_walker_throws_its_special_near_its_target_every_two_hundred_frames_and_other_legs_never(Legs legs, bool throws)
    {
        // The player keeps driving away, so the bot keeps chasing rather than standing.
        // It waits while the bot lands.
        var player = field.Player(new Vector3(0f, 0f, -10f), ScriptedControl.Wait(2.3f), ScriptedControl.Move(600f, new Vector3(0f, 0f, 0.5f)));
        // The player at z = -10 is 45 m ahead of the bot at z = -55, just inside the calm range,
        // so the single check below must find it.
        field.Land(player);
        var ai = field.Bot(new Vector3(0f, 0f, -55f), legs);
        var unit = ai.characterControl!;
        field.Land(unit);
        Check(ai);
        Assert.Same(player, ai.currentTarget);

        var frames = new List<int>();
        int cleared = 0;
        for (int i = 0; i < 420; i++)
        {
            // A check every 10 frames, or 0.2 s, keeps the target and its position fresh while the
            // player drives on.
            if (i % 10 == 0) ai.lastSensorCheckTime = 0f;
            // Set again before each frame so that a reset during the frame shows up as false
            // afterwards and can be counted.
            unit.isUsingSpecial = true;
            field.Frames(1);
            if (!unit.isUsingSpecial) cleared++;
            if (ai.ccp.special != CharacterControl.ButtonState.released) continue;
            frames.Add(field.World.Time.FrameCount);
            // The throw is scattered round the target; the extra metre allows for the player's
            // movement since the bot last located it.
            Assert.True(Flat(ai.ccp.targetPosition, player.Transform.Position) <= AIControl.SpecialScatter + 1f);
        }
        Assert.Equal(throws, frames.Count > 0);
        // Passes on an empty list, so for legs that never throw the line above carries the proof.
        Assert.All(frames, f => Assert.Equal(0, f % AIControl.SpecialFrames));
        // Every bot's special is reset on those frames; a walker's throw switches it on again at once.
        if (!throws) Assert.InRange(cleared, 2, 3);
        if (throws) Assert.True(((FakeSpecial)unit.special!).uses > 0);
    }

    [Fact]
    public void A_spawn_box_settles_on_the_ground_with_a_random_heading_and_keeps_its_pose_but_over_empty_space_stays_as_it_was()
    {
        var onGround = new GameObject("Box", active: false);
        onGround.Transform.Position = new Vector3(3f, 1.5f, 3f);
        var box = onGround.AddComponent<SpawnBox>();
        onGround.SetActive(true);
        // The field's ground block is 1 m thick and centred at -0.5, so its top is at 0 and the
        // box drops from 1.5 to there.
        Assert.Equal(new Vector3(3f, 0f, 3f), box.pos);
        var forward = Vector3.Transform(Vector3.UnitZ, box.rot);
        // Turns the forward vector into a heading from 0 to 360 degrees: atan2 gives -90 for a box
        // facing -X, which becomes 270. The range below leaves a tenth of a degree at each end for
        // rounding.
        float heading = (MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI + 360f) % 360f;
        Assert.InRange(heading, 9.9f, 349.1f);
        onGround.Transform.Position += new Vector3(5f, 0f, 0f);
        field.Frames(1);
        Assert.Equal(box.pos, onGround.Transform.Position);

        var turn = Rotation3.Euler(0f, 33f, 0f);
        var overNothing = new GameObject("Box", active: false);
        // The ground ends 80 m from the centre, so nothing lies under this box and both position
        // and rotation must be kept.
        overNothing.Transform.Position = new Vector3(200f, 1.5f, 200f);
        overNothing.Transform.Rotation = turn;
        var floating = overNothing.AddComponent<SpawnBox>();
        overNothing.SetActive(true);
        Assert.Equal(new Vector3(200f, 1.5f, 200f), floating.pos);
        Assert.Equal(turn, floating.rot);
    }

    [Fact]
    public void The_guide_line_stands_on_the_walkable_ground_and_draws_the_path_of_its_last_refresh_while_the_camera_has_a_unit()
    {
        var follow = CameraFollowPlayer.CreateRig();
        var go = new GameObject("Guide");
        go.Transform.Position = new Vector3(20f, 3f, 20f);
        var line = go.AddComponent<LineRenderer>();
        var guide = go.AddComponent<NavMeshLineRenderer>();
        field.Frames(1);
        // The guide drops from a height of 3 to the walkable ground, but its line stays off
        // because the camera has no target yet.
        Assert.Equal(new Vector3(20f, 0f, 20f), go.Transform.Position);
        Assert.False(line.Enabled);

        var player = field.Player(Vector3.Zero);
        field.Land(player);
        follow.target = player.Transform;
        // Each refresh draws what the one before it found: first nothing, a second later the path.
        guide.lastUpdateTime = 0f;
        field.Frames(1);
        Assert.True(line.Enabled);
        Assert.Equal(0, line.PositionCount);
        Assert.True(guide.path.CornerCount >= 2);
        // Just over the one second between refreshes, so the second refresh draws the path found
        // by the first. Its last point is the guide itself, since the path leads from the unit to
        // the guide.
        field.Seconds(1.05f);
        Assert.Equal(guide.path.CornerCount, line.PositionCount);
        Assert.Equal(new Vector3(20f, 0f, 20f), line.GetPosition(line.PositionCount - 1));

        // Far from any walkable ground the guide says so and stays where it is.
        var lines = new List<string>();
        using var listening = GameScope.ListenTo(field.World, lines);
        var lost = new GameObject("Lost guide");
        lost.Transform.Position = new Vector3(300f, 0f, 300f);
        lost.AddComponent<NavMeshLineRenderer>();
        field.Frames(1);
        Assert.Equal(new Vector3(300f, 0f, 300f), lost.Transform.Position);
        // Checks that the message came exactly once.
        Assert.Single(lines, NavMeshLineRenderer.NoNavMeshLine);
    }
}
