using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Start-up component of the first scene that decides the platform: copies its platform and debug flag
/// into <see cref="GameSetup"/>, detects a tablet, and removes the scene objects of the other platforms.
/// Its platform and debug flag start as the program was launched (<see cref="LaunchSettings"/>). The pick
/// runs when the component wakes, so a scene builds its object inactive, sets the groups, then activates it.
/// </summary>
public class DebugGameSetup : Behaviour
{
    public GameSetup.Platform platform = LaunchSettings.Platform;
    public bool DebugMode = LaunchSettings.DebugMode;
    // The scene's platform groups; any of them may be absent.
    public GameObject? touchObjects;
    public GameObject? gearVRObjects;
    public GameObject? oculusObjects;
    public GameObject? arTouchObjects;

    protected override void Awake()
    {
        GameSetup.platform = platform;
        GameSetup.tabletAspect = IsTablet(LaunchSettings.DeviceModel);
        GameSetup.debugMode = DebugMode;

        switch (platform)
        {
            case GameSetup.Platform.touch: KeepOnly(touchObjects); break;
            case GameSetup.Platform.GearVR: KeepOnly(gearVRObjects); break;
            case GameSetup.Platform.OculusQuest:
            case GameSetup.Platform.Rift: KeepOnly(oculusObjects); break;
            case GameSetup.Platform.ARTouch: KeepOnly(arTouchObjects); break;
            // An unknown platform keeps every group rather than guess which to drop.
        }

        // Start-up is a moment where a pause is acceptable: drop what the removed groups held.
        GC.Collect();
    }

    /// <summary>Whether a device model name is a tablet's.</summary>
    public static bool IsTablet(string? deviceModel) =>
        deviceModel != null && deviceModel.Contains("iPad", StringComparison.Ordinal);

    void KeepOnly(GameObject? keep)
    {
        DestroyUnless(touchObjects, keep);
        DestroyUnless(gearVRObjects, keep);
        DestroyUnless(oculusObjects, keep);
        DestroyUnless(arTouchObjects, keep);
    }

    static void DestroyUnless(GameObject? group, GameObject? keep)
    {
        if (group != null && group != keep && group.Exists) Destroy(group);
    }
}
