using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Protocol;

namespace Ostravane.Game;

/// <summary>Shows the room's map: whenever the session changes, loads the map's scene if another one is shown.</summary>
public class SceneLoader : Behaviour, INetCallbacks
{
    /// <summary>True from the first frame of a scene load until it completes.</summary>
    public static bool loading { get => S.loading; set => S.loading = value; }

    internal sealed class State
    {
        public bool loading;
    }

    static State S => WorldState<State>.Current;

    protected override void OnEnable() => GameObject.World.Service<NetSession>().AddCallbackTarget(this);

    protected override void OnDisable() => GameObject.World.TryService<NetSession>()?.RemoveCallbackTarget(this);

    /// <summary>Loads the room's map in place of the shown scene, unless it is already shown or a load is under way.</summary>
    public void RefreshScene()
    {
        var world = GameObject.World;
        var levels = world.Service<LevelLoad>();
        int map = PhotonNetworkManager.instance?.map ?? 0;
        if (loading || levels.Running || world.Scenes.IsLoading) return;
        if (world.Scenes.ActiveSceneIndex == map) return;
        levels.Begin(world.Scenes.LoadAsync(map));
    }

    void INetCallbacks.OnJoinedRoom() => RefreshScene();
    void INetCallbacks.OnConnectedToMaster() => RefreshScene();
    void INetCallbacks.OnDisconnected(DisconnectCause cause) => RefreshScene();
    void INetCallbacks.OnRoomPropertiesChanged(PropertyTable changed) => RefreshScene();

    /// <summary>
    /// Follows a load frame by frame. It belongs to the world rather than to the loader, whose object may
    /// well be part of the scene the load replaces.
    /// </summary>
    sealed class LevelLoad : IWorldService
    {
        SceneLoad? load;

        public bool Running => load != null;

        public void Attach(World world) => world.AddSystem(FramePhase.Input, Step);

        public void Begin(SceneLoad started)
        {
            load = started;
            Hold();
        }

        void Step()
        {
            if (load == null) return;
            if (load.IsDone)
            {
                load = null;
                loading = false;
                return;
            }
            Hold();
        }

        // A match must never start paused after a map change, so the pause is cleared on every loading frame.
        static void Hold()
        {
            loading = true;
            PhotonGameManager.Paused = false;
        }
    }
}
