using System.Numerics;

namespace Ostravane.Game;

/// <summary>
/// Where the session and the match reach components that come with the stages, the in-play interface,
/// the campaign and the headset platform. Each of those sets its link when it starts and clears it when
/// it goes; an unset link means the component is not in this build or this scene, and is skipped.
/// </summary>
public static class SessionLinks
{
    /// <summary>Applies the stage's lighting for the current day mode (the stage lighting of a loaded stage).</summary>
    public static Action? ApplyStageEnvironment { get => S.ApplyStageEnvironment; set => S.ApplyStageEnvironment = value; }
    /// <summary>Switches the in-play interface to its single-player layout (the game-play interface selector).</summary>
    public static Action? SwitchToSinglePlayerUI { get => S.SwitchToSinglePlayerUI; set => S.SwitchToSinglePlayerUI = value; }
    /// <summary>Tells the invitation component that the invited room could not be joined.</summary>
    public static Action? InvitationFailed { get => S.InvitationFailed; set => S.InvitationFailed = value; }
    /// <summary>Moves the campaign's respawn point (the campaign manager).</summary>
    public static Action<Vector3>? UpdateSpawnPosition { get => S.UpdateSpawnPosition; set => S.UpdateSpawnPosition = value; }

    sealed class State
    {
        public Action? ApplyStageEnvironment;
        public Action? SwitchToSinglePlayerUI;
        public Action? InvitationFailed;
        public Action<Vector3>? UpdateSpawnPosition;
    }

    static State S => WorldState<State>.Current;
}
