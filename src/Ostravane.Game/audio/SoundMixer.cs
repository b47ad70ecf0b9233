using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Moves the mixer to the menu snapshot whenever no match is running or the match is paused, and to the
/// gameplay snapshot otherwise: quickly into play, slowly back to the menus. The mixer runs on real time,
/// so the fade into a pause menu happens while game time stands still.
/// </summary>
public sealed class SoundMixer : Behaviour
{
    public const float ToGameplaySeconds = 0.5f;
    public const float ToMenusSeconds = 2f;

    public AudioMixerSnapshot? snapshotMenus;
    public AudioMixerSnapshot? snapshotGameplay;
    public AudioMixerSnapshot? currentSnapshot;
    public AudioMixerSnapshot? newSnapshot;
    public AudioMixer? audioMixer;

    public static SoundMixer? instance { get => S.instance; set => S.instance = value; }

    sealed class State
    {
        public SoundMixer? instance;
    }

    static State S => WorldState<State>.Current;

    // The match values of this world, read every frame.
    PhotonGameManager.State match = null!;

    protected override void Awake()
    {
        instance = this;
        match = WorldState<PhotonGameManager.State>.In(GameObject.World);
        if (audioMixer != null) audioMixer.UpdateMode = MixerUpdateMode.UnscaledTime;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        newSnapshot = match.gameStarted != 1 || match.Paused ? snapshotMenus : snapshotGameplay;
        if (newSnapshot == null || newSnapshot == currentSnapshot) return;
        currentSnapshot = newSnapshot;
        if (audioMixer != null) audioMixer.UpdateMode = MixerUpdateMode.UnscaledTime;
        currentSnapshot.TransitionTo(currentSnapshot == snapshotGameplay ? ToGameplaySeconds : ToMenusSeconds);
    }
}
