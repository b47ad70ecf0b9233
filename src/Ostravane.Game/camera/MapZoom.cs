using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The map panel's pointer handling: a click steps through the zoom modes, a drag pans the map. While the
/// player works with the panel, <see cref="zoomed"/> tells the touch camera to look at it.
/// </summary>
public class MapZoom : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>The player is working with the map panel.</summary>
    public static bool zoomed { get => S.zoomed; set => S.zoomed = value; }
    /// <summary>Pointer panning is off and the rig stays still during pause.</summary>
    public static bool disablePan { get => S.disablePan; set => S.disablePan = value; }

    internal sealed class State
    {
        public bool zoomed;
        public bool disablePan;
    }

    static State S => WorldState<State>.Current;

    /// <summary>A drag must move further than this, in panel units, before it pans.</summary>
    public const float DragThreshold = 2f;
    public const string ObjectiveLabel = "目标";
    public const string FreeLabel = "自由视角";

    public bool drag;
    public bool pointerOver;
    /// <summary>The last drag position in panel units; (0, 0) when none.</summary>
    public Vector2 lastPointerPosition;
    public RectTransform? rectTransform;
    /// <summary>Shown while the panel is selected.</summary>
    public GameObject? border;
    /// <summary>The mode label.</summary>
    public Text? label;
    public GameObject? objectiveOverlay;
    public GameObject? playerListOverlay2;
    public GameObject? playerListOverlay4;
    public float lastSelected;
    /// <summary>Shows the map camera's live picture.</summary>
    public RawImage? picture;

    State pan = null!;
    Map_Camera.State maps = null!;
    MenuController.State menus = null!;

    protected override void Awake()
    {
        var world = GameObject.World;
        pan = WorldState<State>.In(world);
        maps = WorldState<Map_Camera.State>.In(world);
        menus = WorldState<MenuController.State>.In(world);
    }

    protected override void OnEnable()
    {
        drag = false;
        pan.zoomed = false;
        rectTransform ??= GetComponent<RectTransform>();
        border?.SetActive(false);
        RefreshLabel();
    }

    protected override void OnDisable()
    {
        maps.zoomMode = Map_Camera.Zoom.player;
        pan.zoomed = false;
        drag = false;
        RefreshLabel();
        pan.disablePan = false;
    }

    protected override void Update()
    {
        // The map camera belongs to the stage; the panel outlives stages.
        var map = maps.instance;
        if (picture != null) picture.Texture = map != null && map.Exists ? map.objectiveTexture : null;
    }

    public void OnDrag(PointerEventData data) => Drag(PanelPoint(data));

    // Taking the press is what brings the pointer up here.
    public void OnPointerDown(PointerEventData data) { }

    public void OnPointerUp(PointerEventData data) => PointerUp();

    public void OnSelect(BaseEventData data)
    {
        RefreshLabel();
        Highlight();
        border?.SetActive(true);
    }

    public void OnDeselect(BaseEventData data)
    {
        pan.zoomed = false;
        Highlight();
        RefreshLabel();
        border?.SetActive(false);
    }

    /// <summary>One drag event at <paramref name="p"/>, in panel units.</summary>
    public void Drag(Vector2 p)
    {
        pan.zoomed = true;
        var d = lastPointerPosition != Vector2.Zero ? p - lastPointerPosition : Vector2.Zero;
        if (d.Length() > DragThreshold || drag)
        {
            maps.zoomMode = Map_Camera.Zoom.free;
            drag = true;
            Pan(d);
        }
        lastPointerPosition = p;
        RefreshLabel();
    }

    /// <summary>The pointer left the panel's press: a click steps the zoom mode, the end of a drag leaves the map free.</summary>
    public void PointerUp()
    {
        if (!drag) Highlight();
        pan.zoomed = true;
        maps.zoomMode = NextMode(maps.zoomMode, Campaign, drag);
        drag = false;
        lastPointerPosition = Vector2.Zero;
        RefreshLabel();
    }

    /// <summary>The zoom mode a pointer up leads to.</summary>
    public static Map_Camera.Zoom NextMode(Map_Camera.Zoom mode, bool campaign, bool endsDrag) => mode switch
    {
        Map_Camera.Zoom.full => Map_Camera.Zoom.player,
        Map_Camera.Zoom.player => campaign ? Map_Camera.Zoom.objective : Map_Camera.Zoom.full,
        Map_Camera.Zoom.objective => Map_Camera.Zoom.full,
        Map_Camera.Zoom.free => endsDrag ? Map_Camera.Zoom.free : Map_Camera.Zoom.full,
        _ => mode,
    };

    /// <summary>Pans the map by a movement on the panel (the stage follows it).</summary>
    public void PanCamera(float dx, float dy) => Pan(new Vector2(dx, dy));

    // The drag turned into the map camera's orientation and reversed: the stage follows the finger.
    void Pan(Vector2 d)
    {
        var map = maps.instance;
        if (map == null || !map.Exists) return;
        var world = -Vector3.Transform(new Vector3(d.X, d.Y, 0f), map.Transform.Rotation);
        map.MoveZoomPosition(new Vector2(world.X, world.Z));
    }

    static bool Campaign => PhotonNetworkManager.instance is not { } room || room.gm == PhotonNetworkManager.GameMode.campaign;

    void Highlight()
    {
        var sounds = SoundPool.instance;
        if (sounds != null && sounds.Exists) sounds.MenuHighlight();
    }

    Vector2 PanelPoint(PointerEventData data)
    {
        // On a panel in the world the hit point says where on the panel the pointer is; on the screen, its position does.
        if (data.WorldPosition != Vector3.Zero)
        {
            var local = Transform.InverseTransformPoint(data.WorldPosition);
            return new Vector2(local.X, local.Y);
        }
        return data.Position;
    }

    /// <summary>Writes the mode label and shows the overlay that goes with the mode.</summary>
    public void RefreshLabel()
    {
        bool campaign = Campaign;
        var mode = maps.zoomMode;
        string text = mode switch
        {
            Map_Camera.Zoom.objective => ObjectiveLabel,
            Map_Camera.Zoom.free => FreeLabel,
            _ => "",
        };
        if (mode == Map_Camera.Zoom.objective)
        {
            objectiveOverlay?.SetActive(true);
            playerListOverlay2?.SetActive(false);
            playerListOverlay4?.SetActive(false);
        }
        else
        {
            objectiveOverlay?.SetActive(false);
            playerListOverlay2?.SetActive(campaign);
            playerListOverlay4?.SetActive(!campaign);
        }
        if (label == null) return;
        bool inPlay = menus.instance is { menuState: MenuController.MenuState.GamePlay };
        label.GameObject.SetActive(!inPlay);
        if (label.Value != text) label.Value = text;
    }
}
