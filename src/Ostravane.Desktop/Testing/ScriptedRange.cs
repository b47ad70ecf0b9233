using System.Numerics;
using Ostravane.Game;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Desktop.Testing;

/// <summary>
/// Practice targets for trying the controls by hand: once the player's own unit is in play, a few bots
/// land in a fan ahead of it, as the camera looks. They stand still; the first one fires a short burst
/// at where the player landed every few seconds, so the health bar has something to show. The player's
/// controls stay the player's.
/// </summary>
sealed class ScriptedRange
{
    /// <summary>How far ahead the fan of bots stands, and how far apart they are.</summary>
    const float Ahead = 9f, Apart = 4.5f;
    /// <summary>The firing bot's rhythm: quiet, then a burst.</summary>
    const float Quiet = 4f, Burst = 0.5f;

    readonly int count;
    bool placed;

    public ScriptedRange(int count) => this.count = count;

    public void Run(World world)
    {
        if (placed || SceneLoader.loading || world.Scenes.IsLoading) return;
        if (PhotonGameManager.gameStarted != PhotonGameManager.Running) return;
        if (MenuController.instance is not { menuState: MenuController.MenuState.GamePlay }) return;
        var unit = PlayerControl.LocalPlayerTransform?.GameObject.GetComponent<CharacterControl>();
        var net = world.Service<NetSession>();
        if (unit == null || unit.destructible is not { alive: true } || !net.InRoom) return;
        placed = true;

        var at = unit.Transform.Position;
        var rig = CameraFollowPlayer.PlayerCameraRig;
        var forward = rig != null && rig.Exists ? rig.Forward with { Y = 0f } : Vector3.UnitZ;
        forward = forward.LengthSquared() > 0.01f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        for (int i = 0; i < count; i++)
        {
            // 0, 1, -1, 2 ... steps to either side; the farther to the side, the farther ahead.
            int step = (i + 1) / 2 * (i % 2 == 1 ? 1 : -1);
            var spot = ScriptedDuel.Sample(world, at + forward * (Ahead + MathF.Abs(step) * 2f) + side * step * Apart);
            var toward = Vector3.Normalize((at - spot) with { Y = 0f });
            ScriptedControl.Step[] steps = i == 0
                ? [ScriptedControl.Turn(Quiet, toward), ScriptedControl.Fire(Burst, toward)]
                : [ScriptedControl.Turn(600f, toward)];
            var bot = ScriptedDuel.Bot(net, spot, toward, CharacterSetup.Legs.Biped_Med, CharacterSetup.Tops.VulcanCQC, steps);
            if (bot != null && i == 0) bot.GameObject.GetComponent<ScriptedControl>()!.loop = true;
            Log.Info($"range: bot {i + 1} at {spot}");
        }
    }
}
