using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The game's data tables, read from the data files under content/data/ into plain records: the sounds,
/// the menu texts, the stand-in stages, the weapons, the units, the selection screens' descriptions and the stages of content/stages/. <see cref="Shared"/> is
/// process-wide and immutable: the
/// packaged files beside the program, read once on first use, whose faults are logged then. The
/// content check reads any other content folder through <see cref="Load"/>.
/// </summary>
public sealed class GameData
{
    public const string SoundsFile = "data/sounds.ini";
    public const string MenusFile = "data/menus.ini";
    public const string StagesFile = "data/stages.ini";
    public const string WeaponsFile = "data/weapons.ini";
    public const string UnitsFile = "data/units.ini";
    public const string SelectionFile = "data/selection.ini";

    public SoundData Sounds { get; }
    public MenuTexts Menus { get; }
    public StageData Stages { get; }
    public WeaponData Weapons { get; }
    public UnitData Units { get; }
    public SelectionData Selection { get; }
    /// <summary>The stages of content/stages/ by map index.</summary>
    public IReadOnlyDictionary<int, StageFile> Maps { get; }
    /// <summary>The faults found while reading, by file and line; empty when they are clean.</summary>
    public IReadOnlyList<ContentProblem> Problems { get; }
    /// <summary>The sounds the files name and the texts they hold, for the content check.</summary>
    public IReadOnlyList<DataReference> References { get; }

    GameData(SoundData sounds, MenuTexts menus, StageData stages, WeaponData weapons, UnitData units, SelectionData selection, Dictionary<int, StageFile> maps, DataBinder binder)
    {
        Weapons = weapons;
        Units = units;
        Selection = selection;
        Sounds = sounds;
        Menus = menus;
        Stages = stages;
        Maps = maps;
        Problems = binder.Problems.ToArray();
        References = binder.References.ToArray();
    }

    /// <summary>
    /// The packaged content folder beside the program. The data is part of the program, so it is read
    /// from here even when a host points <see cref="Content.Root"/> at a folder of media only.
    /// </summary>
    public static string PackagedRoot => Path.Combine(AppContext.BaseDirectory, "content");

    static readonly Lazy<GameData> shared = new(LoadPackaged);

    /// <summary>The packaged data: process-wide, immutable, read once.</summary>
    public static GameData Shared => shared.Value;

    /// <summary>Reads every data file of the content folder <paramref name="root"/>.</summary>
    public static GameData Load(string root)
    {
        var binder = new DataBinder();
        var sounds = binder.Read<SoundData>(Path.Combine(root, SoundsFile));
        bool soundsClean = binder.Problems.Count == 0;
        var menus = binder.Read<MenuTexts>(Path.Combine(root, MenusFile));
        var stages = binder.Read<StageData>(Path.Combine(root, StagesFile));
        var weapons = binder.Read<WeaponData>(Path.Combine(root, WeaponsFile));
        var unitsPath = Path.Combine(root, UnitsFile);
        var units = binder.Read<UnitData>(unitsPath);
        units.Check(unitsPath, binder.Problems);
        var selectionPath = Path.Combine(root, SelectionFile);
        var selection = binder.Read<SelectionData>(selectionPath);
        selection.Check(selectionPath, binder.Problems);
        var music = new List<string>();
        foreach (var track in sounds.Music) music.Add(track.Id);
        // A broken sound file is its own fault; the stages' music is checked against it once it reads clean.
        var maps = StageReader.ReadAll(root, soundsClean ? music : null, binder.Problems);
        // A stage's name is shown: the check lays it out like every other text.
        foreach (var stage in maps.Values)
            if (stage.Name.Length > 0) binder.References.Add(new DataReference(DataReference.Kind.Text, stage.Name, stage.File, stage.NameLine));
        return new GameData(sounds, menus, stages, weapons, units, selection, maps, binder);
    }

    static GameData LoadPackaged()
    {
        var data = Load(PackagedRoot);
        foreach (var problem in data.Problems) Log.Error($"content: {problem}");
        return data;
    }
}
