using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>Gives an object health and makes it killable; a unit carries one next to its controller.</summary>
public class Destructible : Behaviour, INetCalls
{
    /// <summary>The remote call by which the owner of a destroyed object asks the master client to score it.</summary>
    public const string UpdateScoresString = "UpdateScores";

    /// <summary>
    /// Unscaled time of the latest death or leave of a unit owned here; the menu holds its death screens
    /// back until two seconds after it.
    /// </summary>
    public static float lastDeadTime { get => S.lastDeadTime; set => S.lastDeadTime = value; }

    internal sealed class State
    {
        public float lastDeadTime;
    }

    static State S => WorldState<State>.Current;

    /// <summary>
    /// Whether the object takes part in play. A stand-alone object starts alive; a unit starts dead and
    /// comes alive only when it is put into play.
    /// </summary>
    public bool alive = true;
    /// <summary>The unit this is the health of, if it is one.</summary>
    public CharacterControl? characterControl;

    // Campaign points for a bot: a base, and as much again for night play and for a quick first five minutes.
    const int BotPoints = 10, CampaignBotPoints = 20, CampaignBonus = 20, QuickMatchSeconds = 300;
    const int PlayerDeathPenalty = -5;

    protected override void Awake()
    {
        characterControl = GetComponent<CharacterControl>();
        alive = characterControl == null;
    }

    public void DeclareCalls(NetCallTable calls) =>
        calls.Add<Destructible>(UpdateScoresString, static (d, call) => d.UpdateScores(call.SenderActor));

    /// <summary>
    /// The master client scores a destroyed object: kill credit for the nearest other living player,
    /// and the lost life. Only whoever runs the object may report its end.
    /// </summary>
    void UpdateScores(int senderActor)
    {
        var view = GetComponent<NetView>();
        var session = view?.Session;
        if (view == null || session == null || !session.IsMasterClient) return;
        int runner = view.IsRoomView ? session.LocalActor : view.OwnerActor;
        if (senderActor != runner)
        {
            Log.Warning($"{UpdateScoresString} for {GameObject.Name} from player {senderActor}, who does not run it; ignored");
            return;
        }

        var room = PhotonNetworkManager.instance;
        var mode = room != null ? room.gm : PhotonNetworkManager.GameMode.campaign;
        bool playerUnit = !view.IsRoomView;
        // The owner may have left the room meanwhile; its changes are then dropped, the rest still apply.
        var owner = playerUnit ? session.PlayerByActor(view.OwnerActor) : null;
        var nearest = GameSetup.ClosestPlayerController(Transform.Position, GetComponent<PlayerControl>());
        var credited = nearest?.GetComponent<NetView>()?.Owner;

        if (mode == PhotonNetworkManager.GameMode.campaign)
        {
            // Campaign lives are the players' shared drop pods, kept on the master client.
            if (playerUnit)
            {
                session.MasterClient?.AddLives(-1);
                return;
            }
            int points = CampaignBotPoints;
            if (room != null && !room.dayMode) points += CampaignBonus;
            if (PhotonGameManager.time <= QuickMatchSeconds) points += CampaignBonus;
            credited?.AddScore(points);
            return;
        }
        if (playerUnit)
        {
            owner?.AddScore(PlayerDeathPenalty);
            credited?.AddScore(BotPoints);
            owner?.AddLives(-1);
            return;
        }
        credited?.AddScore(BotPoints);
    }
}
