using Ostravane.Platform;

namespace Ostravane.Game.Tests;

/// <summary>The class-wide values of the menu, loading, title, unit and camera components, back at their start values.</summary>
static class FlowState
{
    public static void Reset()
    {
        MenuController.instance = null;
        MenuController.worldCanvasScale = 0.1f;
        SceneLoader.loading = false;
        IntroPause.ResetClassState();
        InitGame.ResetClassState();
        Destructible.ResetClassState();
        PlayerControl.LocalPlayerTransform = null;
        PlayerControl.LocalAvatarTransform = null;
        CameraFollowPlayer.PlayerCameraRig = null;
        CameraFollowPlayer.playerCameraFollow = null;
        CameraFollowPlayer.gamePadConnected = false;
    }
}
