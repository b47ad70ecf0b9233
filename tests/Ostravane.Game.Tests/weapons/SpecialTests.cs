/*
 * Runs the specials (cloak, shield, homing rockets, time bomb) and the ring of fire against units
 * in a local world. The tests take a unit and its top object from CombatFixture, add and configure
 * the special, and only then activate the top object. Use plays the part of the unit's release
 * step, and scope.Frames lets time pass at 50 frames to the second, so the frame counts are chosen
 * just before and just after a limit. The constructor builds the weapon spawners because the time
 * bomb test takes its blasts from one.
 */
using System.Numerics;
using Ostravane.Platform;
using Button = Ostravane.Game.CharacterControl.ButtonState;

namespace Ostravane.Game.Tests;

/// <summary>The specials on a unit outside the network, used as the unit does: on release, with the result as its in-use state.</summary>
public sealed class SpecialTests : IDisposable
{
    readonly GameScope scope = new();

    public SpecialTests() => WeaponSpawners.Build(null);

    /// <summary>
    /// Performs one release of the special button and stores the answer in isUsingSpecial, but only
    /// on the owner: another client's copy takes that state from outside. True means the special
    /// goes on working. False covers a refusal, an early end and a special that is done at once, so
    /// the tests tell these apart by GetAmount or by the effects.
    /// </summary>
    static bool Use(TestUnit unit, ISpecial special, Vector3 target = default)
    {
        unit.record.special = Button.released;
        special.Init();
        bool inUse = special.UseSpecial(unit.Transform.Position, unit.record.lookDirection, target);
        if (unit.OwnedHere) unit.isUsingSpecial = inUse;
        return inUse;
    }

    /// <summary>
    /// Gives the unit a model with a paint of its own and a cloak holding five seconds of charge.
    /// The renderer is handed back so that tests can see which material it wears. The top object is
    /// activated last, when the cloak's fields are set.
    /// </summary>
    static Cloak CloakOn(TestUnit unit, GameObject top, out MeshRenderer body)
    {
        var model = new GameObject("Model");
        model.Transform.SetParent(top.Transform, false);
        body = model.AddComponent<MeshRenderer>();
        body.SharedMaterial = new Material(ShaderKind.Standard, "paint");
        var cloak = top.AddComponent<Cloak>();
        cloak.MaxAmount = 5f;
        cloak.modelRenderer = new Renderer[] { body };
        cloak.cloakMaterial = new Material(ShaderKind.StandardTransparent, "cloak");
        cloak.cloakRemoteMaterial = new Material(ShaderKind.StandardTransparent, "cloak seen by others");
        top.SetActive(true);
        return cloak;
    }

    [Fact]
    public void A_cloak_hides_the_unit_until_its_charge_runs_out_and_a_second_release_ends_it_early()
    {
        var (unit, top) = CombatFixture.LocalUnit(Vector3.Zero);
        var cloak = CloakOn(unit, top, out var body);
        // Kept from before the first use, to prove later that the very same material comes back.
        var own = body.SharedMaterial;
        var hidden = unit.GetComponent<Destructible>()!;

        Assert.True(Use(unit, cloak));
        scope.Frames(1);
        Assert.True(hidden.hidden);
        Assert.Same(cloak.cloakMaterial, body.SharedMaterial);
        Assert.True(unit.nameLabel!.ActiveSelf);
        // With the frame before, this makes 241 frames or 4.82 s, just short of the five seconds
        // of charge. The next 15 bring it to 5.12 s, past the end.
        scope.Frames(240);
        Assert.True(hidden.hidden);
        scope.Frames(15);
        Assert.False(unit.isUsingSpecial);
        Assert.Equal(0f, cloak.GetAmount);
        // The in-use state has already ended; the look is checked one frame later, when the cloak
        // has had a step to put it back.
        scope.Frames(1);
        Assert.False(hidden.hidden);
        Assert.Same(own, body.SharedMaterial);

        // The charge is at zero, so without a reload the next use could not start.
        cloak.ReloadSpecial();
        Assert.True(Use(unit, cloak));
        // Two seconds drain 2 of the 5 units, and the release that follows stops the drain, so
        // about 3 remain.
        scope.Frames(100);
        Assert.False(Use(unit, cloak));
        scope.Frames(1);
        Assert.False(hidden.hidden);
        Assert.InRange(cloak.GetAmount, 2.9f, 3.1f);
    }

    [Fact]
    public void Another_clients_copy_shows_the_remote_look_without_name_and_does_not_drain()
    {
        var (unit, top) = CombatFixture.LocalUnit(Vector3.Zero);
        // From here the unit counts as another client's, so the cloak must follow isUsingSpecial
        // without spending charge of its own.
        unit.owned = false;
        var cloak = CloakOn(unit, top, out var body);
        // The owner's in-use state arrives by the stream.
        unit.isUsingSpecial = true;
        // An owner would have spent about 1.2 units in these 60 frames; the copy must still show
        // the full 5.
        scope.Frames(60);
        Assert.True(unit.GetComponent<Destructible>()!.hidden);
        Assert.Same(cloak.cloakRemoteMaterial, body.SharedMaterial);
        Assert.False(unit.nameLabel!.ActiveSelf);
        Assert.Equal(5f, cloak.GetAmount);
        unit.isUsingSpecial = false;
        scope.Frames(1);
        Assert.True(unit.nameLabel.ActiveSelf);
    }

    [Fact]
    public void The_shield_special_blocks_hits_while_it_lasts_and_hides_when_the_charge_is_spent()
    {
        var (unit, top) = CombatFixture.LocalUnit(Vector3.Zero);
        var health = unit.GetComponent<Destructible>()!;
        var special = top.AddComponent<ShieldSpecial>();
        special.MaxAmount = 1f;
        // The unit's own shield object, without its landing timer, so only the special switches it.
        var shield = new GameObject("Special shield", active: false);
        shield.Transform.SetParent(unit.Transform, false);
        // The unit and the special share this one object: the special switches it on and off, and
        // the hits below show whether it protects the unit.
        unit.shieldObject = shield;
        special.shield = shield;
        top.SetActive(true);

        Assert.True(Use(unit, special));
        scope.Frames(1);
        Assert.True(shield.ActiveSelf);
        health.HitRPC(30);
        Assert.Equal(100, health.health);
        // Together with the first frame this is 1.12 s, a little more than the one second of
        // charge.
        scope.Frames(55);
        Assert.False(unit.isUsingSpecial);
        Assert.False(shield.ActiveSelf);
        // The same hit as before now counts, which shows that the shield and nothing else had
        // blocked it.
        health.HitRPC(30);
        Assert.Equal(70, health.health);
        // Without charge the special refuses.
        Assert.False(Use(unit, special));
    }

    [Fact]
    public void One_salvo_costs_one_charge_and_rocket_i_homes_on_the_aimed_point_shifted_i_times()
    {
        var (unit, top) = CombatFixture.LocalUnit(Vector3.Zero);
        var rockets = WeaponKit.AddSpecial(top, GameData.Shared.Weapons.RocketMortar, GameData.Shared.Weapons.RocketShots) as HomingRockets;
        Assert.NotNull(rockets);
        var tubes = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            var tube = new GameObject("Tube " + i);
            tube.Transform.SetParent(top.Transform, false);
            tube.Transform.LocalPosition = new Vector3(i - 1f, 2f, 0f);
            // The quarter turn makes the rockets leave along the vertical, so they must steer to
            // reach the headings checked below.
            tube.Transform.LocalRotation = Rotation3.Euler(-90f, 0f, 0f);
            tubes[i] = tube.Transform;
        }
        rockets!.launchPositions = tubes;
        top.SetActive(true);
        // Read after activation, as the salvo's cost is measured against the charge the unit
        // really starts with.
        float charge = rockets.GetAmount;
        var aimed = new Vector3(0f, -30f, 40f);

        // False although the salvo left: firing is over at once, so the unit does not stay in use.
        Assert.False(Use(unit, rockets, aimed));
        Assert.Equal(charge - 1f, rockets.GetAmount);
        var system = rockets.myParticleSystem!;
        Assert.Equal(3, system.ParticleCount);
        // Use left the button at released; it is put back so that it does not stay so during the
        // flight.
        unit.record.special = Button.idle;
        scope.Frames(40);

        var live = system.LiveParticles;
        // All three must still fly, because the loop pairs live[i] with the aimed point of rocket
        // i.
        Assert.Equal(3, live.Length);
        for (int i = 0; i < 3; i++)
        {
            var toOwn = Vector3.Normalize(aimed + rockets.hitOffset * i - live[i].Position);
            // Compares with the next rocket's point, wrapping round: 0 with 1, 1 with 2, 2 with 0.
            var toOther = Vector3.Normalize(aimed + rockets.hitOffset * ((i + 1) % 3) - live[i].Position);
            var heading = Vector3.Normalize(live[i].Velocity);
            Assert.True(Vector3.Dot(heading, toOwn) > 0.999f, $"rocket {i} does not head for its own point");
            // The limit of 0.999 allows about 2.6 degrees, which neighbouring points could both
            // meet from far off, so the own point must also be the better match.
            Assert.True(Vector3.Dot(heading, toOwn) > Vector3.Dot(heading, toOther), $"rocket {i} heads for another point");
        }
    }

    [Fact]
    public void A_rocket_blast_damages_every_destructible_within_ten_units_once()
    {
        // The unit stands 30 units off, well outside the blast around the origin.
        var (unit, top) = CombatFixture.LocalUnit(new Vector3(0f, 0f, -30f));
        var rockets = (HomingRockets)WeaponKit.AddSpecial(top, GameData.Shared.Weapons.RocketMortar, GameData.Shared.Weapons.RocketShots)!;
        var tube = new GameObject("Tube");
        tube.Transform.Position = new Vector3(0f, 3f, 0f);
        tube.Transform.Rotation = Rotation3.Euler(90f, 0f, 0f);
        rockets.launchPositions = new[] { tube.Transform };
        top.SetActive(true);
        var ground = new GameObject("Ground");
        // The box is centred on the origin, so its upper face, where the rocket bursts, lies at y
        // = 0.5.
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        Destructible Post(Vector3 at)
        {
            var go = new GameObject("Post");
            go.Transform.Position = at;
            go.AddComponent<SphereCollider>().Radius = 0.5f;
            return go.AddComponent<Destructible>();
        }
        // Seen from a burst near (0, 0.5, 0), the posts stand about 3, 9 and 13 units away. Even
        // the near side of the last one, 12.5 units off, is beyond the ten.
        var near = Post(new Vector3(3f, 1f, 0f));
        var edge = Post(new Vector3(0f, 1f, 9f));
        var far = Post(new Vector3(13f, 1f, 0f));

        Use(unit, rockets, Vector3.Zero);
        scope.Frames(30);
        // A single hitPower is gone, so a post is not charged again in the frames after the burst.
        Assert.Equal(100 - rockets.hitPower, near.health);
        Assert.Equal(100 - rockets.hitPower, edge.health);
        Assert.Equal(100, far.health);
    }

    [Fact]
    public void A_bomb_covers_the_unit_then_blasts_four_ways_and_pending_bombs_share_the_last_direction()
    {
        var (unit, top) = CombatFixture.LocalUnit(Vector3.Zero);
        var bomb = top.AddComponent<TimeBomb>();
        // Enough for two bombs at one unit each.
        bomb.MaxAmount = 2f;
        top.SetActive(true);
        var spawner = TimeBombParticleSpawner.instance!;
        var blasts = spawner.GetComponent<ParticleSystem>()!;

        unit.Transform.Position = new Vector3(5f, 0f, 0f);
        unit.record.lookDirection = Vector3.UnitZ;
        Assert.False(Use(unit, bomb));
        Assert.True(unit.shieldObject!.ActiveSelf);
        Assert.Equal(1f, bomb.GetAmount);
        // The second bomb is laid 50 frames after the first, at another place and with another
        // look direction, while the first is still waiting.
        scope.Frames(50);
        unit.Transform.Position = new Vector3(-5f, 0f, 0f);
        unit.record.lookDirection = Vector3.UnitX;
        Assert.False(Use(unit, bomb));
        Assert.Equal(0f, bomb.GetAmount);
        // The second bomb restarted the shield's two seconds.
        scope.Frames(60);
        Assert.True(unit.shieldObject.ActiveSelf);
        Assert.Equal(0, blasts.ParticleCount);

        // This is frame 101 after the second bomb, just past its two seconds of shield, and frame
        // 151 after the first, which has gone off by now while the second still waits.
        scope.Frames(41);
        Assert.False(unit.shieldObject.ActiveSelf);
        // The first bomb, laid along +z, blasts along the second one's +x.
        var first = blasts.LiveParticles.ToArray();
        Assert.Equal(4, first.Length);
        // One unit above the first mine, at most a step or two into their flight.
        foreach (var p in first) Assert.True(Vector2.Distance(new Vector2(p.Position.X, p.Position.Z), new Vector2(5f, 0f)) < 1f);
        var headings = first.Select(p => Vector3.Normalize(p.Velocity)).ToArray();
        // The particles come in the order ahead, side, back, other side. Which side comes first is
        // left open, hence the absolute value; the two must only be opposite.
        Assert.Equal(1f, headings[0].X, 3);
        Assert.Equal(-1f, headings[2].X, 3);
        Assert.Equal(1f, MathF.Abs(headings[1].Z), 3);
        Assert.Equal(-headings[1].Z, headings[3].Z, 3);
        foreach (var p in first) Assert.Equal(1f, p.Position.Y, 3);

        // A second later the first blasts have burnt out and the second bomb's leave from its own mine.
        scope.Frames(50);
        // Four and not eight: the first bomb's particles live less than a second.
        Assert.Equal(4, blasts.ParticleCount);
        foreach (var p in blasts.LiveParticles) Assert.True(Vector2.Distance(new Vector2(p.Position.X, p.Position.Z), new Vector2(-5f, 0f)) < 1f);
        Assert.False(Use(unit, bomb));
    }

    /// <summary>
    /// The rows are a living player far enough out, one a little nearer, and one far out but
    /// already at zero health, who must not be hurt further.
    /// </summary>
    [Theory]
    [InlineData(136f, 100, true)]
    [InlineData(134f, 100, false)]
    [InlineData(200f, 0, false)]
    public void The_ring_of_fire_damages_living_players_beyond_its_safe_radius_once_a_second(float distance, int health, bool burns)
    {
        // Puts the clock at half of the match time, for which the ring's safe distance is expected
        // to be 131.
        PhotonGameManager.versusGameTime = 300f;
        PhotonGameManager.time = 150;
        var ring = new GameObject("Ring").AddComponent<CircleOfFire>();
        var player = new GameObject("Player");
        // The factors 0.6 and 0.8 keep the distance on the ground: 136 gives (81.6, 108.8), which
        // is 136 from the centre. The height of 5 adds less than 0.1.
        player.Transform.Position = new Vector3(distance * 0.6f, 5f, distance * 0.8f);
        var d = player.AddComponent<Destructible>();
        d.health = health;
        GameSetup.players.Add(d);

        scope.Frames(1);
        Assert.Equal(131f, ring.safeDistance, 3);
        // With the first frame this makes 3.5 s, which holds three whole seconds and so three
        // burns of 10.
        scope.Frames(174);
        int taken = health - d.health;
        if (burns) Assert.Equal(30, taken);
        else Assert.Equal(0, taken);
    }

    public void Dispose() => scope.Dispose();
}
