using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>How a stage is looked at for its picture: the whole table from above, or the play camera at the first seat.</summary>
public enum StageView { Top, Play }

/// <summary>
/// Shows one stage as the scene loading path builds it, and holds a camera on it: for the pictures of
/// the stages and for looking a new layout over. The menus stay out of the picture.
/// </summary>
public static class StageViewer
{
    /// <summary>Loads map <paramref name="map"/> by day or by night and looks at it; false when there is no such stage.</summary>
    public static bool Show(World world, int map, StageView view, bool day)
    {
        GameScenes.Register(world);
        if (!world.Scenes.LoadNow(map)) return false;
        var info = world.FindObjectOfType<StageInfo>();
        if (info == null) return false;
        info.day = day;
        info.Apply();

        var menu = MenuController.instance;
        var rig = CameraFollowPlayer.playerCameraFollow;
        if (menu != null) menu.UpdateVisibility(MenuController.MenuState.None);
        // With no menu state the hologram table would cut the stage away: the picture shows all of it.
        var holograms = new List<SetHologramPosition>();
        world.FindObjectsOfType(holograms);
        foreach (var h in holograms) h.Enabled = false;
        SetHologramPosition.SetWholeStage();
        if (rig == null) return false;
        // The rig stays where it is put: over the first seat, turned as the seat faces, as in play.
        rig.Enabled = false;
        var seat = world.Find(GameScenes.SpawnPointName + 0)?.Transform;
        rig.Transform.Position = seat?.Position ?? Vector3.Zero;
        rig.SetRotation(seat?.Rotation ?? Quaternion.Identity);
        if (view == StageView.Play) return true;

        if (rig.playerCamera != null) rig.playerCamera.Enabled = false;
        var go = new GameObject("Stage view") { Tag = Camera.MainCameraTag };
        var camera = go.AddComponent<Camera>();
        camera.CullingMask = LayerMask.Everything.Value & ~(1 << Layers.UI);
        camera.FarClipPlane = 400f;
        var stage = info.stage;
        go.Transform.Position = new Vector3(0f, 90f, 0f);
        go.Transform.Rotation = Rotation3.Euler(90f, 0f, 0f);
        camera.Orthographic = true;
        camera.OrthographicSize = MathF.Max(stage.Size.X, stage.Size.Y) * 0.5f + 2.5f;
        camera.NearClipPlane = 1f;
        return true;
    }
}
