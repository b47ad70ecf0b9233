using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The first scene's once-per-run check that the packaged content is there; with it the game goes on to
/// the first-start scene, without it the display at least gets a camera.
/// </summary>
public class InitGame : Behaviour
{
    /// <summary>The packaged file whose presence shows that the content folder is complete.</summary>
    public const string ResourceCheckName = "ResourceCheck";
    public const string MissingContentMessage = "Error, obb file not found";
    /// <summary>Build index of the scene loaded at first start.</summary>
    public const int FirstStartScene = 21;

    /// <summary>The check has run in this world.</summary>
    public static bool initCompleted { get => S.initCompleted; set => S.initCompleted = value; }

    sealed class State
    {
        public bool initCompleted;
    }

    static State S => WorldState<State>.Current;

    protected override void Awake()
    {
        // The first scene is loaded again whenever a player leaves a room; the check is for program start only.
        if (initCompleted)
        {
            Destroy(GameObject);
            return;
        }
        initCompleted = true;

        if (Content.Exists(ResourceCheckName))
        {
            GameObject.World.Scenes.LoadAsync(FirstStartScene);
            return;
        }
        Log.Error(MissingContentMessage);
        new GameObject("Camera").AddComponent<Camera>();
    }
}
