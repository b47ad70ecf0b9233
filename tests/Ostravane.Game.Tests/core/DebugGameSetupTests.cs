/*
 * Tests how DebugGameSetup carries the launch settings into the static GameSetup values and which
 * of its four object groups it keeps. Where fields must be filled first, the component is added to
 * an inactive object, since activation is what makes it act. The static values are set at once,
 * while the groups are checked after a frame has run. The last two tests cover only the parsing of
 * platform names.
 */
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

public class DebugGameSetupTests
{
    /// <summary>
    /// OculusQuest and Rift share the oculus group. The value 9 is not a named platform, and with
    /// it all four groups stay.
    /// </summary>
    [Theory]
    [InlineData(GameSetup.Platform.touch, "touch")]
    [InlineData(GameSetup.Platform.GearVR, "gearVR")]
    [InlineData(GameSetup.Platform.OculusQuest, "oculus")]
    [InlineData(GameSetup.Platform.Rift, "oculus")]
    [InlineData(GameSetup.Platform.ARTouch, "arTouch")]
    [InlineData((GameSetup.Platform)9, "touch gearVR oculus arTouch")]
    public void The_platform_pick_keeps_only_the_chosen_group(GameSetup.Platform platform, string kept)
    {
        using var scope = new GameScope();
        var setupObject = new GameObject("setup", active: false);
        var setup = setupObject.AddComponent<DebugGameSetup>();
        var groups = new Dictionary<string, GameObject>
        {
            ["touch"] = setup.touchObjects = new GameObject("touch"),
            ["gearVR"] = setup.gearVRObjects = new GameObject("gearVR"),
            ["oculus"] = setup.oculusObjects = new GameObject("oculus"),
            ["arTouch"] = setup.arTouchObjects = new GameObject("arTouch"),
        };
        setup.platform = platform;
        setup.DebugMode = true;

        setupObject.SetActive(true);
        Assert.Equal(platform, GameSetup.platform);
        Assert.True(GameSetup.debugMode);
        scope.Frames(1);

        var keep = kept.Split(' ');
        foreach (var (name, group) in groups)
            Assert.True(keep.Contains(name) == group.Exists, $"{name} exists: {group.Exists}");
    }

    [Fact]
    public void Absent_groups_are_skipped_and_the_launch_settings_are_the_defaults()
    {
        using var scope = new GameScope();
        LaunchSettings.Platform = GameSetup.Platform.Rift;
        LaunchSettings.DebugMode = true;
        var setupObject = new GameObject("setup", active: false);
        var setup = setupObject.AddComponent<DebugGameSetup>();
        // The object is still inactive here, so the component took these defaults from
        // LaunchSettings when it was created; they must be set before AddComponent.
        Assert.Equal(GameSetup.Platform.Rift, setup.platform);
        Assert.True(setup.DebugMode);
        // The other three groups stay null, and activation has to pass over them without throwing.
        var touch = setup.touchObjects = new GameObject("touch");

        setupObject.SetActive(true);
        scope.Frames(1);
        Assert.Equal(GameSetup.Platform.Rift, GameSetup.platform);
        Assert.True(GameSetup.debugMode);
        Assert.False(touch.Exists);
    }

    [Theory]
    [InlineData("iPad8,1", true)]
    [InlineData("Apple iPad Pro", true)]
    [InlineData("ipad", false)]
    [InlineData("iPhone12,1", false)]
    [InlineData("", false)]
    public void A_device_model_containing_iPad_sets_the_tablet_framing(string model, bool tablet)
    {
        using var scope = new GameScope();
        LaunchSettings.DeviceModel = model;
        // Starts from the opposite of the expected value, so the test passes only if the component
        // writes the field. The match is case-sensitive: "ipad" must turn true into false.
        GameSetup.tabletAspect = !tablet;
        new GameObject("setup").AddComponent<DebugGameSetup>();
        Assert.Equal(tablet, GameSetup.tabletAspect);
    }

    /// <summary>
    /// Case and surrounding spaces are ignored, "quest" is accepted as a short name, and a number
    /// is read as the enum's value.
    /// </summary>
    [Theory]
    [InlineData("touch", GameSetup.Platform.touch)]
    [InlineData("GearVR", GameSetup.Platform.GearVR)]
    [InlineData("quest", GameSetup.Platform.OculusQuest)]
    [InlineData(" OculusQuest ", GameSetup.Platform.OculusQuest)]
    [InlineData("artouch", GameSetup.Platform.ARTouch)]
    [InlineData("4", GameSetup.Platform.Rift)]
    public void Command_line_platform_names_are_read(string text, GameSetup.Platform expected)
    {
        Assert.True(LaunchSettings.TryParsePlatform(text, out var platform));
        Assert.Equal(expected, platform);
    }

    /// <summary>
    /// Enum parsing by itself accepts any number that fits the type, so "5" and "-1" require a
    /// check that the value is defined.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("vive")]
    [InlineData("5")]
    [InlineData("-1")]
    public void Unknown_platform_names_are_refused(string? text) =>
        Assert.False(LaunchSettings.TryParsePlatform(text, out _));
}
