using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Locks the stage buttons of the campaign selection that are not unlocked yet (all open in debug
/// mode). It sits on the panel, so it runs before the buttons draw themselves when the panel is shown.
/// </summary>
public class StageButtonLocks : Behaviour
{
    /// <summary>Button i − 1 starts stage i.</summary>
    public CustomButton[] stageButtons = Array.Empty<CustomButton>();

    protected override void OnEnable()
    {
        var progress = PlayerPrefSettings.instance;
        for (int i = 0; i < stageButtons.Length; i++)
        {
            int stage = i + 1;
            // Stage 1 stays open: without it a fresh host of an online co-op room could start nothing.
            bool open = GameSetup.debugMode || stage == 1 || (progress != null && stage < progress.stagesUnlocked.Length && progress.stagesUnlocked[stage]);
            var button = stageButtons[i];
            button.locked = !open;
            // A button already on show redraws now; the others draw when they become active.
            if (button.IsActiveAndEnabled) button.ActivationRoutine();
        }
    }
}
