using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Locks a stage button until its stage is unlocked (all open in debug mode), and redraws it. The first
/// stage is always open: without it a fresh host of an online co-op room could start nothing.
/// </summary>
public class StageButtonUnlock : Behaviour
{
    public int stage;

    protected override void OnEnable()
    {
        var button = GetComponent<CustomButton>();
        if (button == null) return;
        var progress = PlayerPrefSettings.instance;
        bool open = progress != null && (uint)stage < (uint)progress.stagesUnlocked.Length && progress.stagesUnlocked[stage];
        button.locked = Locked(stage, open, GameSetup.debugMode);
        button.ActivationRoutine();
    }

    public const int FirstStage = 1;

    public static bool Locked(int stage, bool stageUnlocked, bool debugMode) => !(stageUnlocked || debugMode || stage == FirstStage);
}
