using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Protocol;
using Mode = Ostravane.Game.PhotonNetworkManager.GameMode;

namespace Ostravane.Game.Tests;

/// <summary>How the master client scores a destroyed unit, in an offline room where this client is everybody.</summary>
public class DeathScoringTests : IDisposable
{
    readonly GameScope scope = new();
    readonly NetSession session;
    readonly PhotonNetworkManager room;

    public DeathScoringTests()
    {
        PlayerUnitTemplate.Register();
        session = scope.World.Service<NetSession>();
        session.OfflineMode = true;
        session.CreateRoom(null, new RoomOptions { MaxPlayers = 1 });
        room = new GameObject("Session manager", active: false).AddComponent<PhotonNetworkManager>();
        PhotonNetworkManager.instance = room;
        session.LocalPlayer.SetCustomProperties(new PropertyTable { [ScoreExtensions.PlayerScoreProp] = StartScore, [ScoreExtensions.PlayerLivesProp] = 5 });
    }

    // Scores never drop below 0, so the penalty shows only on a score that has something to lose.
    const int StartScore = 20;

    GameObject Unit(bool roomOwned, Vector3 at, bool alive)
    {
        var go = roomOwned
            ? session.InstantiateRoomObject(PlayerUnitTemplate.Name, at, Quaternion.Identity)!
            : session.Instantiate(PlayerUnitTemplate.Name, at, Quaternion.Identity)!;
        go.GetComponent<CharacterControl>()!.controlType = roomOwned ? CharacterControl.ControlType.AI : CharacterControl.ControlType.Player;
        go.GetComponent<Destructible>()!.alive = alive;
        return go;
    }

    public static TheoryData<Mode, bool, bool, bool, int, int, int> Cases => new()
    {
        // mode, a bot was destroyed, another living player nearby, day, match seconds, score change, lives change
        { Mode.versus, true, true, true, 50, 10, 0 },
        { Mode.wave, true, false, true, 50, 0, 0 },
        { Mode.versus, false, false, true, 50, -5, -1 },
        { Mode.versus, false, true, true, 50, 5, -1 },
        { Mode.campaign, false, true, true, 50, 0, -1 },
        { Mode.campaign, true, true, false, 250, 60, 0 },
        { Mode.campaign, true, true, true, 400, 20, 0 },
        { Mode.campaign, true, true, false, 301, 40, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_death_credits_the_nearest_other_living_player_and_takes_a_life(
        Mode mode, bool bot, bool otherPlayer, bool day, int seconds, int scoreChange, int livesChange)
    {
        room.gm = mode;
        room.dayMode = day;
        PhotonGameManager.time = seconds;
        PhotonGameManager.gameStarted = PhotonGameManager.Running;
        var destroyed = Unit(bot, Vector3.Zero, alive: false);
        Unit(roomOwned: false, new Vector3(3f, 0f, 0f), alive: otherPlayer);
        // A unit gets its controller in its first frame, and the controller lists itself in its own first.
        scope.Frames(2);

        destroyed.GetComponent<NetView>()!.Rpc(Destructible.UpdateScoresString, CallTarget.MasterClient);
        Assert.Equal(StartScore + scoreChange, session.LocalPlayer.GetScore());
        Assert.Equal(5 + livesChange, session.LocalPlayer.GetLives());
    }

    public void Dispose()
    {
        session.Shutdown();
        scope.Dispose();
    }
}
