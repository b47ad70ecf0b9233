/*
 * Pins down what other code may rely on about a unit: the defaults of a fresh control record, the
 * state of a unit before and after its role is known, and what outlives a scene load. Each test
 * that needs a world opens its own GameScope, which is disposed when the test returns. The two
 * scene tests load scene 0, create their objects, switch to scene 19 and run frames before looking
 * at what still exists. They assert the active scene index first, so that survival cannot simply
 * mean the load never happened.
 */
using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

public class UnitContractTests
{
    [Fact]
    public void A_new_control_record_looks_ahead_and_asks_for_nothing()
    {
        var ccp = new CharacterControlParams();
        Assert.Equal(Vector3.UnitZ, ccp.moveDirection);
        Assert.Equal(Vector3.UnitZ, ccp.lookDirection);
        Assert.Equal(CharacterControl.ButtonState.idle, ccp.special);
        // Idle is 3, while an enum field left unset would be 0, so the record has to assign it
        // explicitly. The number is pinned along with the name.
        Assert.Equal(3, (int)ccp.special);
        Assert.False(ccp.firing || ccp.alert || ccp.reload);
        Assert.Equal(Vector3.Zero, ccp.targetPosition);
        Assert.Equal(0f, ccp.maxSpeed);
        // Shared state: two fresh records are two things, however alike.
        Assert.NotEqual(ccp, new CharacterControlParams());
    }

    [Fact]
    public void A_stand_alone_destructible_starts_alive_and_a_unit_starts_out_of_play()
    {
        using var scope = new GameScope();
        var crate = new GameObject("Crate").AddComponent<Destructible>();
        Assert.True(crate.alive);
        Assert.Null(crate.characterControl);

        PlayerUnitTemplate.Register();
        var unit = Templates.Instantiate(PlayerUnitTemplate.Name, Vector3.Zero, Quaternion.Identity)!;
        var health = unit.GetComponent<Destructible>()!;
        var control = unit.GetComponent<CharacterControl>()!;
        // Read before any frame has run, so this is the state the template itself leaves behind.
        // The two components must also already refer to each other.
        Assert.False(health.alive);
        Assert.Same(control, health.characterControl);
        Assert.Same(health, control.destructible);
        Assert.NotNull(unit.GetComponent<NetView>());
        Assert.NotNull(unit.GetComponent<CharacterSetup>());
        // Who drives it is known only once its creator says so; then it gets its controller and tag.
        Assert.Null(unit.GetComponent<PlayerControl>());
        // Setting the type adds nothing by itself; the controller and the tag appear during the
        // next frame, hence the single frame before the checks.
        control.controlType = CharacterControl.ControlType.Player;
        scope.Frames(1);
        Assert.Equal("Player", unit.Tag);
        Assert.NotNull(unit.GetComponent<PlayerControl>());
    }

    [Fact]
    public void The_local_unit_lasts_through_the_rooms_map_loads_and_goes_with_the_room()
    {
        using var scope = new GameScope();
        PlayerUnitTemplate.Register();
        // The scenes have empty load actions, so anything that disappears does so because of the
        // switch and not because of scene content.
        scope.World.Scenes.Register(0, "lobby", _ => { });
        scope.World.Scenes.Register(19, "tutorial", _ => { });
        scope.World.Scenes.LoadNow(0);
        var session = scope.World.Service<NetSession>();
        session.OfflineMode = true;
        session.CreateRoom(null, new RoomOptions { MaxPlayers = 1 });
        var unit = session.Instantiate(PlayerUnitTemplate.Name, Vector3.Zero, Quaternion.Identity)!;
        // Set by hand because this unit is given no controlType. The final null check needs a
        // value that leaving the room must clear.
        PlayerControl.LocalPlayerTransform = unit.Transform;
        scope.World.Scenes.LoadAsync(19);
        scope.Frames(3);
        Assert.Equal(19, scope.World.Scenes.ActiveSceneIndex);
        Assert.True(unit.Exists);

        session.LeaveRoom();
        scope.Frames(1);
        Assert.False(unit.Exists);
        Assert.Null(PlayerControl.LocalPlayerTransform);
        // The session is shut down while the world still exists; the scope is disposed only when
        // the method returns.
        session.Shutdown();
    }

    /// <summary>
    /// Legs are told apart by kind, by parent and by whether they were ever switched on: only
    /// active, unparented walking legs go with the scene.
    /// </summary>
    [Fact]
    public void Legs_left_lying_go_when_their_scene_unloads_and_legs_on_a_unit_or_a_turret_stay()
    {
        using var scope = new GameScope();
        scope.World.Scenes.Register(0, "lobby", _ => { });
        scope.World.Scenes.Register(19, "tutorial", _ => { });
        scope.World.Scenes.LoadNow(0);
        // Built switched off, so that the parent or the keep-on-load mark is in place before the
        // component first becomes active. Because unparented legs are marked to survive loads,
        // their removal must come from the legs' own handling of the unload.
        GameObject Legs<T>(string name, Transform? parent = null, bool active = true) where T : CharacterLegBase, new()
        {
            var go = new GameObject(name, active: false);
            if (parent != null) go.Transform.SetParent(parent, false);
            else go.DontDestroyOnLoad();
            go.AddComponent<T>();
            go.SetActive(active);
            return go;
        }
        var carrier = new GameObject("unit");
        carrier.DontDestroyOnLoad();
        var lying = Legs<CharacterLegsAnimator>("lying");
        // Switching off and on again must leave the legs in the same position as those never
        // touched: still removed on unload.
        var again = Legs<CharacterLegsAnimator>("switched off and on");
        again.SetActive(false);
        again.SetActive(true);
        var mounted = Legs<CharacterLegsAnimator>("mounted", carrier.Transform);
        var turret = Legs<CharacterStationary>("turret");
        // Never activated, so these legs stay, unlike the otherwise identical "lying" ones.
        var off = Legs<CharacterLegsAnimator>("off", active: false);

        scope.World.Scenes.LoadAsync(19);
        scope.Frames(3);

        Assert.Equal(19, scope.World.Scenes.ActiveSceneIndex);
        Assert.False(lying.Exists);
        Assert.False(again.Exists);
        Assert.True(mounted.Exists);
        Assert.True(turret.Exists);
        Assert.True(off.Exists);
    }
}
