using System.Numerics;
using Ostravane.Platform;
using MenuState = Ostravane.Game.MenuController.MenuState;

namespace Ostravane.Game;

/// <summary>
/// The touchpad overlay on the one-handed controller's model: a marker under the thumb and, while the
/// pad is clicked in a running match, its four zones (special at the top, reload at the bottom, turns
/// at the sides), the one under the thumb in orange.
/// </summary>
public class GearVRRemotePosition : Behaviour, IManagedUpdated
{
    /// <summary>The highlight colour (253, 131, 36, 200).</summary>
    public static readonly Vector4 Orange = new(253f / 255f, 131f / 255f, 36f / 255f, 200f / 255f);

    public SpriteRenderer? reload, special, left, right;
    public Renderer? reloadText, specialText, touchToMove, pushforMenu;

    protected override void OnEnable() => ManagedUpdate.Instance?.Register(this);
    protected override void OnDisable() => ManagedUpdate.Instance?.Unregister(this);

    public void ManageUpdate()
    {
        var pad = GameObject.World.TryService<InputService>()?.Headset;
        var touch = pad?.TouchpadPosition ?? Vector2.Zero;
        float a = touch.X, b = touch.Y;
        Transform.LocalPosition = new Vector3(a, 0f, b);
        bool play = MenuController.instance is { menuState: MenuState.GamePlay };
        bool paused = PhotonGameManager.Paused;
        if (PhotonGameManager.gameStarted > 0)
        {
            if (pad != null && pad.TouchpadClicked)
            {
                Show(touchToMove, false);
                Show(pushforMenu, false);
                Show(reload, play); Show(reloadText, play);
                Show(special, play); Show(specialText, play);
                Show(left, true); Show(right, true);
                Zone(reload, b < -0.7f && !paused);
                Zone(special, b > 0.4f && !paused);
                Zone(left, a < -0.7f);
                Zone(right, a > 0.7f);
                return;
            }
            Show(touchToMove, play);
            Show(pushforMenu, true);
            Zone(reload, false); Zone(special, false); Zone(left, false); Zone(right, false);
        }
        else
        {
            Show(touchToMove, false);
            Show(pushforMenu, false);
        }
        Show(reload, false); Show(special, false); Show(reloadText, false); Show(specialText, false);
        Show(left, false); Show(right, false);
    }

    static void Show(Renderer? r, bool shown)
    {
        if (r != null) r.Enabled = shown;
    }

    static void Zone(SpriteRenderer? zone, bool lit)
    {
        if (zone == null) return;
        if (lit)
        {
            if (zone.Color == Orange) return;
            SoundPool.instance?.MenuHighlight();
            zone.Color = Orange;
        }
        else zone.Color = Vector4.One;
    }
}
