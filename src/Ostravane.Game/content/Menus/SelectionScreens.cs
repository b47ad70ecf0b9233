/*
 * Builds the stage screen and the unit screen in code, each on its own canvas under the given
 * parent, and returns that canvas. A behaviour on the canvas, LevelSelect or CharacterSelection,
 * receives the finished controls, and the button clicks call its methods. The leave button is the
 * caller's: a builder only passes the canvas and a position to the leave action. Each screen's 3D
 * picture comes from a SelectionStudio set whose camera films into a render target shown by a
 * RawImage, and a StudioOwner on the panel removes the set with it. Nothing about a built screen
 * is stored here, so the screens live only through their objects.
 */
using System.Globalization;
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The two screens between the main menu and play: the stage screen (ten stage buttons with their day
/// and night pictures, the mission panel, the planet and its ship, day/night and start) and the unit
/// screen (ten legs and six weapon tops, the details panel, the shield and speed bars, the turning
/// preview of the chosen unit, ready and leave).
/// </summary>
static class SelectionScreens
{
    /// <summary>
    /// Looked up on each access and not stored, so a screen takes whatever texts are current when
    /// it is built.
    /// </summary>
    static MenuTexts Texts => MenuPanels.Texts;
    static SelectionData Stages => GameData.Shared.Selection;

    static readonly Vector4 BarBack = new(0.05f, 0.1f, 0.18f, 0.9f);
    /// <summary>
    /// Red, green, blue and alpha, written as byte values over 255: 40, 132 and 213 come to about
    /// 0.16, 0.52 and 0.84.
    /// </summary>
    static readonly Vector4 ShieldColor = new(40f / 255f, 132f / 255f, 213f / 255f, 1f);
    static readonly Vector4 SpeedColor = new(253f / 255f, 131f / 255f, 36f / 255f, 1f);
    static readonly Vector4 PictureFrame = new(40f / 255f, 132f / 255f, 213f / 255f, 0.9f);

    /// <summary>
    /// Fills one set of arrays in a single pass over the stages, hands them to LevelSelect, then
    /// adds the texts, the button row and the planet. The arrays must stay in step, because one
    /// index has to mean the same stage in each array of its kind.
    /// </summary>
    public static Canvas CampaignSelect(Transform parent, Action<Canvas, Vector2> leave)
    {
        var tx = Texts.CampaignSelect;
        var canvas = MenuKit.Panel(parent, "CampaignSelect");
        MenuKit.Title(canvas, tx.Title);
        // Added before the buttons because their click handlers capture it; its arrays are
        // assigned only after the loop has filled them.
        var select = canvas.GameObject.AddComponent<LevelSelect>();
        var group = MenuKit.Group(canvas, "Stages");
        int count = SelectionData.StageCount;
        // These arrays are indexed by button, from zero: stage 1 is at index 0.
        var buttons = new CustomButton[count];
        var days = new Sprite?[count];
        var nights = new Sprite?[count];
        var dayText = new string[count];
        var nightText = new string[count];
        var sprites = new int[count];
        var rewardTop = new bool[count];
        var rewards = new int[count];
        // These three are indexed by stage number instead, so they have one entry more and index 0
        // stays unused: stage 10 is at index 10.
        var ships = new Vector3[count + 1];
        var earthDay = new float[count + 1];
        var earthNight = new float[count + 1];
        for (int i = 0; i < count; i++)
        {
            // A fresh variable in each round, so that each click handler keeps its own stage.
            // Capturing i would give them all the value it has after the loop.
            int stage = i + 1;
            // Two columns, filled row by row: stage 1 stands at (-480, 160), stage 4 (i = 3) at
            // (-320, 82) and stage 10 at (-320, -152).
            float x = -480f + (i % 2) * 160f;
            float y = 160f - (i / 2) * 78f;
            var button = MenuKit.Button(group, Numbered(tx.Stage.Chinese, stage), Numbered(tx.Stage.English, stage), new Vector2(x, y),
                () => select.ChangeLevel(stage), new Vector2(150f, 70f), choosable: true);
            Shrink(button, 26f);
            button.GameObject.AddComponent<ImageExpandEnable>();
            button.GameObject.AddComponent<StageButtonUnlock>().stage = stage;
            buttons[i] = button;
            days[i] = StagePictures.Day(stage);
            nights[i] = StagePictures.Night(stage);
            // A stage without data still has its button and pictures, but its texts stay null and
            // its numbers and rotations zero.
            var choice = Stages.For(stage);
            if (choice == null) continue;
            // A blank line after the description: the reward's icon under it stands taller than its line.
            dayText[i] = choice.Day + "<br>";
            nightText[i] = choice.Night + "<br>";
            sprites[i] = choice.UnlockSprite;
            rewardTop[i] = choice.UnlockTop;
            rewards[i] = choice.UnlockId;
            ships[stage] = new Vector3(choice.ShipX, choice.ShipY, choice.ShipZ);
            earthDay[stage] = choice.EarthDay;
            earthNight[stage] = choice.EarthNight;
        }
        select.buttons = buttons;
        select.daySprites = days;
        select.nightSprites = nights;
        select.dayText = dayText;
        select.nightText = nightText;
        select.unlockSprite = sprites;
        select.unlockLegOrTop = rewardTop;
        select.unlockID = rewards;
        select.shipRotations = ships;
        select.earthRotationsDay = earthDay;
        select.earthRotationsNight = earthNight;

        // The mission text and the progress panel below take up nearly the same space in the
        // middle of the screen, so they are readable only one at a time. LevelSelect gets the text
        // of the first, and the whole object of the second and of the start prompt.
        var mission = UiFactory.Text(canvas.Transform, "Mission", UiFactory.Center, new Vector2(-30f, 30f), new Vector2(420f, 330f), "", 30f, HorizontalAlignment.Center);
        mission.VerticalAlignment = VerticalAlignment.Top;
        mission.RaycastTarget = false;
        select.missionText = mission;
        var progress = MenuKit.Line(canvas, "Progress", new Vector2(-30f, 60f), new Vector2(420f, 260f), "", 32f);
        progress.RaycastTarget = false;
        // StageProgressText writes the counts whenever it is enabled, and does nothing while its
        // text is null.
        progress.GameObject.AddComponent<StageProgressText>().text = progress;
        select.progress = progress.GameObject;
        var prompt = MenuKit.Line(canvas, "StartPrompt", new Vector2(-30f, -160f), new Vector2(420f, 70f), tx.StartPrompt, 30f);
        select.startText = prompt.GameObject;

        var t = canvas.Transform;
        // The bottom row steps by 260 units: day/night at -430, start at -170, briefing at 90 and
        // the caller's leave button at 350. A wider button or a fifth one means spacing the row
        // anew.
        var dayNight = MenuKit.Button(t, tx.DayNight, new Vector2(-430f, -260f), () => select.ToggleDayNight(), MenuKit.SmallButtonSize);
        dayNight.GameObject.AddComponent<ImageExpandEnable>();
        var start = MenuKit.Button(t, tx.Start, new Vector2(-170f, -260f), () => select.StartLevel(), MenuKit.SmallButtonSize);
        start.GameObject.AddComponent<ImageExpandEnable>();
        // Without a menu controller the click does nothing.
        MenuKit.Button(t, tx.Briefing, new Vector2(90f, -260f), () => MenuController.instance?.ShowCampaignIntro(true), MenuKit.SmallButtonSize);
        leave(canvas, new Vector2(350f, -260f));
        select.changeDayButton = dayNight;
        select.startButton = start;

        var planet = Picture(t, "Planet", new Vector2(370f, 40f), new Vector2(340f, 340f));
        // The set gets the panel's root and not the canvas, because the menu switches panels by
        // their root objects and the set films only while that object is active.
        planet.Texture = PlanetSet(MenuKit.Root(canvas));
        return canvas;
    }

    /// <summary>
    /// Makes a button for each value of the two enums, so a new leg or top appears by itself as
    /// long as the selection data has an entry for it. Clicks pass the enum's integer value to
    /// CharacterSelection, which the bars and the preview also receive.
    /// </summary>
    public static Canvas PlayerSelect(Transform parent, Action<Canvas, Vector2> leave)
    {
        var tx = Texts.PlayerSelect;
        var canvas = MenuKit.Panel(parent, "PlayerSelect");
        MenuKit.Title(canvas, tx.Title);
        var t = canvas.Transform;
        var selection = canvas.GameObject.AddComponent<CharacterSelection>();
        // Ready comes first: the screen opens on it, so a player happy with the last choice just confirms.
        MenuKit.Button(t, tx.Ready, new Vector2(-200f, -275f), () => selection.PlayerReady(), MenuKit.SmallButtonSize);
        leave(canvas, new Vector2(200f, -275f));

        var details = MenuKit.Line(canvas, "Details", new Vector2(390f, -155f), new Vector2(380f, 110f), "", 26f);
        details.RaycastTarget = false;
        var panel = details.GameObject.AddComponent<CharacterDetailsTMP>();
        panel.tmp = details;
        // A click on legs sends their description to the details panel and also to this line; a
        // click on a top goes to the panel alone.
        var legsLine = MenuKit.Line(canvas, "LegsDetails", new Vector2(-200f, -118f), new Vector2(760f, 50f), "", 26f);
        legsLine.RaycastTarget = false;

        RowName(canvas, "LegsRow", tx.Legs, new Vector2(-200f, 196f));
        var legsGroup = MenuKit.Group(canvas, "Legs");
        CustomButton? firstLegs = null, firstTop = null;
        foreach (var legs in Enum.GetValues<CharacterSetup.Legs>())
        {
            int n = (int)legs;
            var part = Stages.For(legs);
            // The enum's value sets the place, five to a row: value 7 is column 2 of the second
            // row, at (-196, 70). A gap in the values would leave a gap in the grid.
            var position = new Vector2(-500f + n % 5 * 152f, 144f - n / 5 * 74f);
            var button = MenuKit.Button(legsGroup, part.Name, position, () =>
            {
                selection.SelectLegs(n);
                panel.updateBase(part.Description);
                legsLine.Value = part.Description;
            }, new Vector2(148f, 66f), choosable: true);
            Shrink(button, 22f);
            button.selectCurrentLegs = true;
            button.GameObject.AddComponent<CharacterButtonUnlock>().character = legs;
            // The default is picked by value and not by position, so reordering the enum does not
            // change it.
            if (legs == CharacterSetup.Legs.Tank_Med) firstLegs = button;
        }
        RowName(canvas, "TopRow", tx.Top, new Vector2(-200f, 0f));
        var topGroup = MenuKit.Group(canvas, "Tops");
        foreach (var top in Enum.GetValues<CharacterSetup.Tops>())
        {
            int n = (int)top;
            var part = Stages.For(top);
            // One row, 124 units a step for buttons 118 wide, which leaves 6 between them: value 3
            // stands at x = -138.
            var button = MenuKit.Button(topGroup, part.Name, new Vector2(-510f + n * 124f, -52f), () =>
            {
                selection.SelectTop(n);
                panel.updateTop(part.Description);
            }, new Vector2(118f, 66f), choosable: true);
            Shrink(button, 22f);
            button.selectCurrentTops = true;
            button.GameObject.AddComponent<WeaponsButtonUnlock>().weapon = top;
            if (top == CharacterSetup.Tops.VulcanCQC) firstTop = button;
        }
        // Both loops have to run first, as they find the default buttons, and the defaults are
        // assigned before the reset is called so that they are in place for it.
        selection.defaultLegs = firstLegs;
        selection.defaultTop = firstTop;
        selection.ResetToDefault();

        var shield = Bar(canvas, "Shield", tx.Shield, new Vector2(390f, -40f), ShieldColor);
        // The value component sits on the fill image itself and is told which selection to follow.
        shield.GameObject.AddComponent<PlayerSelectionShieldValue>().cs = selection;
        var speed = Bar(canvas, "Speed", tx.Speed, new Vector2(390f, -80f), SpeedColor);
        speed.GameObject.AddComponent<PlayerSelectionSpeedValue>().cs = selection;

        var status = MenuKit.Line(canvas, "Status", new Vector2(0f, -196f), new Vector2(1100f, 44f), "", 30f);
        canvas.GameObject.AddComponent<MatchHud>().text = status;

        var preview = Picture(t, "Preview", new Vector2(390f, 110f), new Vector2(300f, 240f));
        preview.Texture = UnitSet(MenuKit.Root(canvas), selection);
        return canvas;
    }

    /// <summary>
    /// The invariant culture keeps the number's form independent of the machine's language: "Stage
    /// {0}" with 3 gives "Stage 3".
    /// </summary>
    static string Numbered(string format, int n) => string.Format(CultureInfo.InvariantCulture, format, n);

    /// <summary>A smaller label for a small button, and a smaller lock in its corner, clear of the label.</summary>
    static void Shrink(CustomButton button, float fontSize)
    {
        // The children are found by name. If a button has no child called Label or Lock, that step
        // is passed over silently, so renaming them in the button builder would undo this without
        // an error.
        var label = button.Transform.Find("Label")?.GameObject.GetComponent<Text>();
        if (label != null) label.FontSize = fontSize;
        var lockSymbol = button.Transform.Find("Lock")?.GameObject.GetComponent<Image>();
        lockSymbol?.RectTransform.Place(UiFactory.TopRight, new Vector2(-3f, -3f), new Vector2(22f, 22f));
    }

    /// <summary>
    /// Both languages share one line through rich text tags, the English at 70% of 28, so 19.6.
    /// </summary>
    static void RowName(Canvas canvas, string name, Label label, Vector2 position)
    {
        var line = MenuKit.Line(canvas, name, position, new Vector2(760f, 36f), "<color=orange>" + label.Chinese + "</color> <size=70%><color=#B8CCE0>" + label.English + "</color></size>", 28f);
        line.RaycastTarget = false;
    }

    /// <summary>A stat bar with its name on the left; returns the fill.</summary>
    static Image Bar(Canvas canvas, string name, string label, Vector2 position, Vector4 color)
    {
        // Everything is placed from one position: the caption is centred 140 to its left and the
        // track 50 to its right. With widths of 100 and 260 that leaves a gap of 10 between them.
        var t = canvas.Transform;
        var caption = UiFactory.Text(t, name + " name", UiFactory.Center, position + new Vector2(-140f, 0f), new Vector2(100f, 34f), label, 26f, HorizontalAlignment.Right);
        caption.RaycastTarget = false;
        var back = UiFactory.Image(t, name + " bar back", UiFactory.Center, position + new Vector2(50f, 0f), new Vector2(260f, 22f), BarBack);
        back.RaycastTarget = false;
        // Made after the back so that it lies on top, and 4 units smaller each way, which leaves a
        // rim of 2 all round.
        var fill = UiFactory.Image(t, name + " bar", UiFactory.Center, position + new Vector2(50f, 0f), new Vector2(256f, 18f), color);
        // FillAmount runs from 0 to 1 across the width, so 0.5 shows 128 of the 256 units. The bar
        // stays empty until a value component sets it.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        return fill;
    }

    /// <summary>
    /// Returns the image without a texture; the caller assigns the render target.
    /// </summary>
    static RawImage Picture(Transform canvas, string name, Vector2 position, Vector2 size)
    {
        // The frame is 8 units larger each way, 4 on each side, to match its outline: a 300 by 240
        // picture gets a 308 by 248 frame.
        var frame = UiFactory.Image(canvas, name + " frame", UiFactory.Center, position, size + new Vector2(8f, 8f), PictureFrame);
        frame.OutlineWidth = 4f;
        frame.RaycastTarget = false;
        // The UI layer is the one that the studio cameras leave out.
        var go = new GameObject(name) { Layer = Layers.UI };
        go.Transform.SetParent(canvas, false);
        go.AddComponent<RectTransform>().Place(UiFactory.Center, position, size);
        var raw = go.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        return raw;
    }

    /// <summary>The planet, its ship and their camera; the picture it films.</summary>
    static RenderTarget PlanetSet(GameObject panel)
    {
        // Slot 0 stands at the sets' origin and slot 1 is 100 units along x. The cameras see no
        // further than three times their distance, 9.6 here and 21 for the unit, so neither films
        // the other's set. Another set needs a slot of its own.
        var studio = SelectionStudio.Build("Planet", 0, 3.2f, 30f, panel, out var centre, out var picture);
        // The set is no child of the panel and survives scene loads, so without this owner it
        // would outlast the panel.
        panel.AddComponent<StudioOwner>().set = studio.GameObject;
        // Kept inactive until its fields are filled, so that SpinFree is not enabled half set up.
        // After the activation below it still waits for the centre, which the studio switches on
        // with the panel.
        var planetObject = new GameObject("Planet", active: false);
        planetObject.Transform.SetParent(centre, false);
        var renderer = planetObject.AddComponent<MeshRenderer>();
        renderer.Mesh = Meshes.Sphere(1f, 32, 20);
        var earth = StagePictures.PlanetMaterial(SpinFree.Planet.Earth);
        renderer.SharedMaterial = earth;
        var spin = planetObject.AddComponent<SpinFree>();
        spin.materialEarth = earth;
        spin.materialMoon = StagePictures.PlanetMaterial(SpinFree.Planet.Moon);
        spin.materialMars = StagePictures.PlanetMaterial(SpinFree.Planet.Mars);
        spin.meshRenderer = renderer;
        // The environment colour and both boosts repeat the studio's own default light, while the
        // lights' colour is bluer. A change on one side does not reach the other.
        spin.envColor = new Vector4(0.86f, 0.9f, 1f, 1f);
        spin.lightsColor = new Vector4(0.45f, 0.6f, 1f, 1f);
        spin.lightBoost = 1.6f;
        spin.envLightBoost = 1.7f;
        // The ship circles on a pivot at the planet's centre.
        var pivot = new GameObject("Ship orbit");
        pivot.Transform.SetParent(centre, false);
        var ship = new GameObject("Ship");
        ship.Transform.SetParent(pivot.Transform, false);
        // Set off from the pivot, so that turning the pivot carries the ship round at a radius of
        // 0.62 and a height of 0.15.
        ship.Transform.LocalPosition = new Vector3(0f, 0.15f, -0.62f);
        ship.Transform.LocalRotation = Rotation3.Euler(0f, 90f, 0f);
        ship.AddComponent<MeshRenderer>().Mesh = StagePictures.ShipMesh();
        ship.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(ShaderKind.Standard, "Ship") { Color = Vector4.One };
        // SpinFree is given the pivot and not the ship, since turning the ship itself would only
        // spin it on the spot.
        spin.ship = pivot.Transform;
        spin.shipRotation = new Vector3(0f, 150f, 0f);
        planetObject.SetActive(true);
        return picture;
    }

    /// <summary>The chosen unit on a turntable and its camera; the picture it films.</summary>
    static RenderTarget UnitSet(GameObject panel, CharacterSelection selection)
    {
        // Slot 1 keeps this set apart from the planet's; the camera stands further back, at 7.
        var studio = SelectionStudio.Build("Unit", 1, 7f, 30f, panel, out var centre, out var picture);
        panel.AddComponent<StudioOwner>().set = studio.GameObject;
        var table = new GameObject("Turntable");
        table.Transform.SetParent(centre, false);
        // The camera looks at the centre, so lowering the table by 0.6 leaves the middle of the
        // picture to what stands on it.
        table.Transform.LocalPosition = new Vector3(0f, -0.6f, 0f);
        var disc = table.AddComponent<MeshRenderer>();
        disc.Mesh = Meshes.Cylinder(2.2f, 0.2f, 40);
        disc.SharedMaterial = new Material(ShaderKind.Standard, "Turntable") { Color = new Vector4(0.12f, 0.22f, 0.34f, 1f) };
        var preview = table.AddComponent<UnitPreview>();
        preview.selection = selection;
        return picture;
    }
}
