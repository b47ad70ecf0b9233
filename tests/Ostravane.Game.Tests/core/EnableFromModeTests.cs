/*
 * Tests when EnableFromMode leaves its object active, given the room's game mode and this client's
 * role. The constructor places a room manager in the static PhotonNetworkManager.instance, and
 * each test sets its mode before calling Build. Build shows a parent panel, and that is the moment
 * the rule on the child decides.
 */
using Ostravane.Net;
using Ostravane.Platform;
using Mode = Ostravane.Game.PhotonNetworkManager.GameMode;

namespace Ostravane.Game.Tests;

public class EnableFromModeTests : IDisposable
{
    readonly GameScope scope = new();
    readonly PhotonNetworkManager room;
    readonly NetSession session;

    public EnableFromModeTests()
    {
        // The manager's object stays inactive, so the instance is assigned by hand.
        room = new GameObject("Session manager", active: false).AddComponent<PhotonNetworkManager>();
        PhotonNetworkManager.instance = room;
        session = scope.World.Service<NetSession>();
    }

    /// <summary>How this client is in the game: online outside a room (so not master), offline outside a room, or master of an offline room.</summary>
    public enum Seat { OnlineNotMaster, OfflineNotMaster, OfflineMaster }

    [Flags]
    public enum Shown { None = 0, Campaign = 1, CoOp = 2, Versus = 4, Wave = 8, MasterOnly = 16 }

    /// <summary>
    /// Mode.campaign answers to two flags: Campaign when offline and CoOp when online. MasterOnly
    /// lets an offline client through even outside a room, but not an online one that is not
    /// master.
    /// </summary>
    public static TheoryData<Mode, Seat, Shown, bool> Cases => new()
    {
        { Mode.versus, Seat.OnlineNotMaster, Shown.Versus, true },
        { Mode.versus, Seat.OnlineNotMaster, Shown.Versus | Shown.MasterOnly, false },
        { Mode.versus, Seat.OfflineMaster, Shown.Versus | Shown.MasterOnly, true },
        { Mode.versus, Seat.OfflineMaster, Shown.Campaign | Shown.CoOp | Shown.Wave, false },
        { Mode.wave, Seat.OnlineNotMaster, Shown.Wave, true },
        { Mode.wave, Seat.OnlineNotMaster, Shown.Wave | Shown.MasterOnly, false },
        { Mode.campaign, Seat.OfflineNotMaster, Shown.Campaign | Shown.MasterOnly, true },
        { Mode.campaign, Seat.OfflineMaster, Shown.CoOp, false },
        { Mode.campaign, Seat.OnlineNotMaster, Shown.CoOp, true },
        { Mode.campaign, Seat.OnlineNotMaster, Shown.CoOp | Shown.MasterOnly, false },
        { Mode.campaign, Seat.OnlineNotMaster, Shown.Campaign, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shows_for_its_modes_and_role(Mode mode, Seat seat, Shown shown, bool active)
    {
        room.gm = mode;
        if (seat != Seat.OnlineNotMaster) session.OfflineMode = true;
        // OfflineMaster passes both conditions: offline mode must be on first, so that the room is
        // created without a server and this client becomes its master.
        if (seat == Seat.OfflineMaster) session.CreateRoom(null, new RoomOptions { MaxPlayers = 1 });
        var (_, child) = Build(shown);
        Assert.Equal(active, child.ActiveSelf);
    }

    [Fact]
    public void A_hidden_object_comes_back_when_its_parent_is_shown_in_a_mode_it_is_for()
    {
        room.gm = Mode.versus;
        var (parent, child) = Build(Shown.Wave);
        Assert.False(child.ActiveSelf);

        room.gm = Mode.wave;
        // The child is itself inactive, so showing the parent does not enable it. The rule has to
        // learn of it through the parent's OnEnableDelegate.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void An_unknown_mode_leaves_the_object_as_it_is()
    {
        // No flag is set, so a mode the rule knew would hide the child.
        room.gm = (Mode)7;
        var (_, child) = Build(Shown.None);
        Assert.True(child.ActiveSelf);
    }

    (GameObject Parent, GameObject Child) Build(Shown shown)
    {
        // Inactive until the flags are set, or the rule would decide on its defaults.
        var parent = new GameObject("Panel", active: false);
        parent.AddComponent<OnEnableDelegate>();
        var child = new GameObject("Button");
        child.Transform.SetParent(parent.Transform, false);
        var rule = child.AddComponent<EnableFromMode>();
        rule.EnableInCampaignMode = shown.HasFlag(Shown.Campaign);
        rule.EnableInCoOpMode = shown.HasFlag(Shown.CoOp);
        rule.EnableInVersusMode = shown.HasFlag(Shown.Versus);
        rule.EnableInWaveMode = shown.HasFlag(Shown.Wave);
        rule.masterOnly = shown.HasFlag(Shown.MasterOnly);
        parent.SetActive(true);
        return (parent, child);
    }

    public void Dispose()
    {
        // The static instance would otherwise outlive the test. The session belongs to the scope's
        // world, so it is shut down before the scope.
        PhotonNetworkManager.instance = null;
        session.Shutdown();
        scope.Dispose();
    }
}
