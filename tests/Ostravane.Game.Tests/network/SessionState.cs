namespace Ostravane.Game.Tests;

/// <summary>The class-wide values of the session, match and player list, back at their start values.</summary>
static class SessionState
{
    public static void Reset()
    {
        PhotonNetworkManager.ResetClassState();
        PhotonGameManager.ResetClassState();
        PhotonSyncedPlayerList.ResetClassState();
        OnJoinedInstantiatePlayers.ResetClassState();
        PhotonMenuFunctions.instance = null;
        ScoreExtensions.rankIndexes = Array.Empty<int>();
        SessionLinks.Reset();
        LeaderBoards.Service = null;
    }
}
