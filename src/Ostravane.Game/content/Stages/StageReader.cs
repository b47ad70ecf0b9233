/*
 * Turns the stage files of a content folder into StageFile objects and gathers the faults in the
 * caller's problem list. ReadAll picks the files by name and passes their text to Read, which lets
 * DataFile.Parse split it into blocks. Read takes the palette in a first pass, sends the blocks to
 * ReadStage, ReadLighting or ReadList in a second, and ends with CheckWhole, which needs the stage
 * filled in. These steps share one StageFile and one problem list; a value that cannot be read is
 * left out or keeps its default. ReadList is driven by the Kinds table, whose value codes and help
 * words must line up.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Ostravane.Game;

/// <summary>
/// Reads the stage files of content/stages/ ("NN-name.ini", NN the map index) into <see cref="StageFile"/>s.
/// Every fault is reported with its file and line, and the stage is still read with what is usable, so
/// that a broken file shows as a gap on the table and a line in the log, never as a crash.
/// </summary>
public static class StageReader
{
    /// <summary>
    /// Joined to the content root in ReadAll, so it is a path relative to that root.
    /// </summary>
    public const string Folder = "stages";
    /// <summary>Player spawn points a versus or wave stage needs: one per seat.</summary>
    public const int Seats = 4;

    /// <summary>The legs of units, by the names the unit assembly knows them by.</summary>
    public static readonly IReadOnlyList<string> LegsNames = Enum.GetNames<CharacterSetup.Legs>();
    /// <summary>The weapon tops of units, by name.</summary>
    public static readonly IReadOnlyList<string> TopsNames = Enum.GetNames<CharacterSetup.Tops>();

    /// <summary>
    /// Read lower-cases a section's name before looking it up here with an exact comparison, so
    /// entries must be lower case. A new list section also needs rows in Kinds; any other needs its
    /// own case in Read.
    /// </summary>
    static readonly string[] Sections = ["stage", "day", "night", "colors", "ground", "scenery", "spawns", "pickups", "aim", "sync", "trigger", "objective"];
    /// <summary>
    /// Matched without regard to case, but shown in this spelling when a report suggests a name.
    /// Each entry needs a case in ReadStage's switch, written there in lower case, or the field is
    /// accepted and does nothing.
    /// </summary>
    static readonly string[] StageFields = ["name", "mode", "music", "ambience", "size", "water", "waterColor", "table", "lowPass", "ring"];
    /// <summary>
    /// All of these are required: ReadLighting reports each one that a [day] or [night] block
    /// lacks.
    /// </summary>
    static readonly string[] LightFields = ["ambient", "ambientBoost", "lights", "lightsBoost", "skyTop", "skyHorizon", "skyBottom"];

    /// <summary>What each line of a list section reads: the kind, then its values (n a number, c a colour name, l legs, t top).</summary>
    static readonly Dictionary<string, (string Section, string Values, string Help)> Kinds = new(StringComparer.OrdinalIgnoreCase)
    {
        ["plate"] = ("ground", "nnnnnc", "minX minZ maxX maxZ top colour"),
        ["box"] = ("scenery", "nnnnnnc", "x z width depth height yaw colour"),
        ["wall"] = ("scenery", "nnnnnnc", "x1 z1 x2 z2 height thickness colour"),
        ["tree"] = ("scenery", "nnn", "x z scale"),
        ["rock"] = ("scenery", "nnnc", "x z radius colour"),
        ["pillar"] = ("scenery", "nnnnc", "x z radius height colour"),
        ["bridge"] = ("scenery", "nnnnnnc", "x1 z1 x2 z2 width height colour"),
        ["roof"] = ("scenery", "nnnnnnc", "x z width depth height yaw colour"),
        ["crate"] = ("scenery", "nnnnc", "x z size health colour"),
        ["barrel"] = ("scenery", "nnnnc", "x z radius health colour"),
        ["player"] = ("spawns", "nnn", "x z yaw"),
        ["bot"] = ("spawns", "nnnlt", "x z yaw legs top"),
        ["health"] = ("pickups", "nn", "x z"),
        ["special"] = ("pickups", "nn", "x z"),
        ["volume"] = ("aim", "nnnnn", "x z width depth height"),
    };

    /// <summary>
    /// Reads every stage file of the content folder <paramref name="root"/>; <paramref name="music"/> are the
    /// music names of the sound data, which a stage's music must be one of (null: not checked).
    /// </summary>
    public static Dictionary<int, StageFile> ReadAll(string root, IReadOnlyCollection<string>? music, List<ContentProblem> problems)
    {
        var stages = new Dictionary<int, StageFile>();
        var folder = Path.Combine(root, Folder);
        // A missing folder gives one problem and an empty dictionary, so callers get a result they
        // can use without a null check.
        if (!Directory.Exists(folder))
        {
            problems.Add(new ContentProblem(folder, 1, "the stage folder is missing"));
            return stages;
        }
        var files = Directory.GetFiles(folder, "*.ini");
        // The file system promises no order. Sorting makes the reports come in a fixed order and
        // settles which of two files for one map wins: "07-a.ini" is kept over "07-b.ini".
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            var name = Path.GetFileNameWithoutExtension(path);
            int dash = name.IndexOf('-');
            var number = dash < 0 ? name : name[..dash];
            // NumberStyles.None takes digits only, so "+7" and " 7" are refused while "07" and "7"
            // both mean map 7. The dash is optional: "12.ini" is read as map 12.
            if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int map) || map < 1 || map > 19)
            {
                problems.Add(new ContentProblem(path, 1, $"a stage file is named after its map index, 1 to 19: NN-name.ini (got {Path.GetFileName(path)})"));
                continue;
            }
            string text;
            // Only failures of file access are turned into a problem, after which the next file is
            // read; other exceptions go up to the caller.
            try { text = File.ReadAllText(path, Encoding.UTF8); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add(new ContentProblem(path, 1, $"cannot read the file: {e.Message}"));
                continue;
            }
            var stage = Read(path, map, text, problems);
            // The file is checked here, after Read, so the faults inside a second file for the
            // same map are reported too, although its stage is dropped and the first one stays.
            if (stages.TryGetValue(map, out var other))
            {
                problems.Add(new ContentProblem(path, 1, $"map {map} already has its stage in {Path.GetFileName(other.File)}"));
                continue;
            }
            // An empty name means the stage gave no usable music, which is not a fault here. The
            // report points at the line of the music field, which ReadStage kept for this purpose.
            if (music != null && stage.Music.Length > 0 && !Contains(music, stage.Music))
                problems.Add(new ContentProblem(path, stage.MusicLine, $"no music {stage.Music}: the sound data has [music {string.Join("], [music ", music)}]"));
            stages[map] = stage;
        }
        return stages;
    }

    /// <summary>
    /// A linear search that ignores case, since the collection's interface offers no lookup of its
    /// own and the music names are few enough to walk through once per stage.
    /// </summary>
    static bool Contains(IReadOnlyCollection<string> names, string name)
    {
        foreach (var n in names)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Reads one stage file's text; <paramref name="file"/> names it in the reports.</summary>
    public static StageFile Read(string file, int map, string text, List<ContentProblem> problems)
    {
        // File keeps the path as given; ReadAll takes the name of the winning file from it when a
        // second file claims the same map.
        var stage = new StageFile { File = file, Map = map };
        var blocks = DataFile.Parse(file, text, problems);
        // Line of the first block of each section that may appear only once. It serves the report
        // of a repeat and, after the loop, the search for missing sections.
        var seen = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        // Colours first: a piece may come before the palette in the file.
        foreach (var block in blocks)
            if (Same(block.Section, "colors")) ReadColors(stage, file, block, problems);
        // Stays false when [stage] is absent, has no mode field or has one that cannot be read.
        // Mode then keeps the enum's first value, Campaign.
        bool modeGiven = false;
        foreach (var block in blocks)
        {
            var section = block.Section.ToLowerInvariant();
            if (!Sections.Contains(section))
            {
                problems.Add(new ContentProblem(file, block.Line, $"unknown section [{block.Section}]{DataBinder.Suggest(block.Section, Sections)}"));
                continue;
            }
            // Campaign blocks are stored whole and their fields are not looked at here. One
            // without a name is reported but still kept, and the same section may come as often as
            // the stage needs.
            if (section is "sync" or "trigger" or "objective")
            {
                if (block.Id == null) problems.Add(new ContentProblem(file, block.Line, $"[{section}] needs a name: [{section} NAME]"));
                stage.campaign.Add(block);
                continue;
            }
            // A needless name is only reported; the block is still read as if the name were not
            // there.
            if (block.Id != null) problems.Add(new ContentProblem(file, block.Line, $"[{section}] takes no name (got [{section} {block.Id}])"));
            // These four describe one thing each, so a repeat is reported and skipped by the
            // switch below. List sections such as [ground] or [scenery] are not held to this:
            // several blocks add to the same list.
            if (section is "stage" or "day" or "night" or "colors")
            {
                if (seen.TryGetValue(section, out int first))
                {
                    problems.Add(new ContentProblem(file, block.Line, $"[{section}] appears twice (first on line {first})"));
                    continue;
                }
                seen[section] = block.Line;
            }
            switch (section)
            {
                case "stage": modeGiven = ReadStage(stage, file, block, problems); break;
                case "day": stage.Day = ReadLighting(stage.Day, file, block, problems); break;
                case "night": stage.Night = ReadLighting(stage.Night, file, block, problems); break;
                // The palette was read in the first pass; the case is here to keep the section out
                // of ReadList.
                case "colors": break;
                default: ReadList(stage, section, file, block, problems); break;
            }
        }
        foreach (var required in new[] { "stage", "day", "night" })
            if (!seen.ContainsKey(required)) problems.Add(new ContentProblem(file, 1, $"the section [{required}] is missing"));
        // A mode that could not be read gives this problem as well as the one from ReadStage,
        // because both cases leave modeGiven false.
        if (seen.ContainsKey("stage") && !modeGiven) problems.Add(new ContentProblem(file, seen["stage"], "[stage] has no mode"));
        // Comes last because it compares the spawns, pickups and ground with one another, and
        // these may stand in the file in any order.
        CheckWhole(stage, file, problems);
        return stage;
    }

    /// <summary>
    /// Fills the palette that ReadList checks colour names against. A colour that cannot be read is
    /// not added, so each line that uses it is reported and dropped too. Names differ by more than
    /// case: after "Sand", a "sand" counts as given twice and the first value stays.
    /// </summary>
    static void ReadColors(StageFile stage, string file, DataBlock block, List<ContentProblem> problems)
    {
        foreach (var field in block.Fields)
        {
            if (!DataBinder.TryColor(field.Value, out var color))
                problems.Add(new ContentProblem(file, field.Line, $"{field.Key} needs a colour, \"r g b a\" from 0 to 1 or #RRGGBB[AA] (got \"{field.Value}\")"));
            else if (!stage.colors.TryAdd(field.Key, color))
                problems.Add(new ContentProblem(file, field.Line, $"the colour {field.Key} is given twice"));
        }
    }

    /// <summary>
    /// Fills the stage from its [stage] block and returns whether a readable mode was given. A
    /// field with a fault leaves the property at its default, and the remaining fields are still
    /// read.
    /// </summary>
    static bool ReadStage(StageFile stage, string file, DataBlock block, List<ContentProblem> problems)
    {
        bool mode = false;
        var given = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        foreach (var field in block.Fields)
        {
            if (!StageFields.Contains(field.Key, StringComparer.OrdinalIgnoreCase))
            {
                problems.Add(new ContentProblem(file, field.Line, $"unknown field {field.Key} in [stage]{DataBinder.Suggest(field.Key, StageFields)}"));
                continue;
            }
            // The first line claims the field even when its value is faulty. With "size = 0 5"
            // followed by "size = 10 5", the second is refused as a repeat and Size stays at 60 by
            // 60.
            if (!given.TryAdd(field.Key, field.Line))
            {
                problems.Add(new ContentProblem(file, field.Line, $"{field.Key} is given twice in [stage] (first on line {given[field.Key]})"));
                continue;
            }
            void Fault(string message) => problems.Add(new ContentProblem(file, field.Line, message));
            switch (field.Key.ToLowerInvariant())
            {
                case "name": stage.Name = field.Value; stage.NameLine = field.Line; break;
                case "mode":
                    // Enum.TryParse also accepts numbers, so "2" would pass as Wave; the test of
                    // the first letter turns those away.
                    if (!Enum.TryParse<StageMode>(field.Value, ignoreCase: true, out var m) || !char.IsAsciiLetter(field.Value.FirstOrDefault()))
                    {
                        Fault($"mode needs campaign, versus, wave or tutorial (got \"{field.Value}\")");
                        break;
                    }
                    stage.Mode = m;
                    mode = true;
                    // The mode is already stored at this point. A mode that does not fit the map
                    // index is reported but stays in force, and CheckWhole counts spawn points by
                    // it.
                    var expected = ModeOf(stage.Map);
                    if (m != expected) Fault($"map {stage.Map} is a {expected.ToString().ToLowerInvariant()} map, not {field.Value}");
                    break;
                case "music":
                    if (!DataBinder.IsSoundName(field.Value)) Fault($"music names a [music NAME] of the sound data (got \"{field.Value}\")");
                    else { stage.Music = field.Value; stage.MusicLine = field.Line; }
                    break;
                case "ambience":
                    // The four words are compared with exact case, unlike the field names. "none"
                    // is stored as an empty string, the same as leaving the field out.
                    if (field.Value is "water" or "city" or "forest" or "none") stage.Ambience = field.Value == "none" ? "" : field.Value;
                    else Fault($"ambience needs water, city, forest or none (got \"{field.Value}\")");
                    break;
                case "size":
                    // Positive only runs once Numbers has succeeded, so it sees two numbers that
                    // were really read.
                    if (Numbers(field, 2, out var size, Fault) && Positive(field, size, Fault)) stage.Size = new Vector2(size[0], size[1]);
                    break;
                case "water":
                    // Any finite height will do, zero and below included; only leaving the field
                    // out, or a value that cannot be read, keeps the stage dry.
                    if (Numbers(field, 1, out var water, Fault)) stage.Water = water[0];
                    break;
                case "watercolor":
                    if (Color(field, Fault, out var wc)) stage.WaterColor = wc;
                    break;
                case "table":
                    if (Color(field, Fault, out var tc)) stage.Table = tc;
                    break;
                case "lowpass":
                    if (field.Value is "yes" or "no") stage.LowPassSound = field.Value == "yes";
                    else Fault($"lowPass needs yes or no (got \"{field.Value}\")");
                    break;
                case "ring":
                    if (Numbers(field, 3, out var ring, Fault))
                    {
                        // The centre may lie anywhere, but a radius of 0 or less is refused and
                        // the stage then has no ring.
                        if (ring[2] <= 0f) Fault($"ring = x z radius needs a radius above 0 (got {ring[2].ToString(CultureInfo.InvariantCulture)})");
                        else stage.Ring = new RingOfFire(ring[0], ring[1], ring[2]);
                    }
                    break;
            }
        }
        // Covers both a name field that is missing and one that is left blank.
        if (stage.Name.Length == 0) problems.Add(new ContentProblem(file, block.Line, "[stage] has no name"));
        return mode;
    }

    /// <summary>The mode family of a map index: 11-15 versus, 16-18 wave, 19 the tutorial, the rest campaign.</summary>
    public static StageMode ModeOf(int map) => map switch
    {
        >= PhotonMenuFunctions.FirstVersusMap and <= PhotonMenuFunctions.LastVersusMap => StageMode.Versus,
        >= PhotonMenuFunctions.FirstWaveMap and <= PhotonMenuFunctions.LastWaveMap => StageMode.Wave,
        PhotonMenuFunctions.TutorialMap => StageMode.Tutorial,
        _ => StageMode.Campaign,
    };

    /// <summary>
    /// Builds a new lighting set from the block, falling back to the value in start for each field
    /// that is missing or faulty. Read passes the stage's current set, which is the built-in
    /// default because a second block of the section is skipped.
    /// </summary>
    static StageLightingSet ReadLighting(StageLightingSet start, string file, DataBlock block, List<ContentProblem> problems)
    {
        var values = new Dictionary<string, DataField>(StringComparer.OrdinalIgnoreCase);
        foreach (var field in block.Fields)
        {
            if (!LightFields.Contains(field.Key, StringComparer.OrdinalIgnoreCase))
                problems.Add(new ContentProblem(file, field.Line, $"unknown field {field.Key} in [{block.Section}]{DataBinder.Suggest(field.Key, LightFields)}"));
            else if (values.TryGetValue(field.Key, out var first))
                problems.Add(new ContentProblem(file, field.Line, $"{field.Key} is given twice in [{block.Section}] (first on line {first.Line})"));
            else values[field.Key] = field;
        }
        // The fallback does not make a field optional: each missing one is reported at the
        // section's line, so a stage with gaps is shown but does not count as clean.
        foreach (var name in LightFields)
            if (!values.ContainsKey(name)) problems.Add(new ContentProblem(file, block.Line, $"[{block.Section}] has no {name}"));
        Vector4 C(string name, Vector4 fallback)
        {
            if (!values.TryGetValue(name, out var f)) return fallback;
            return Color(f, m => problems.Add(new ContentProblem(file, f.Line, m)), out var c) ? c : fallback;
        }
        // Reads one boost, from 0 to 8 with both ends allowed. "lightsBoost = 9" in [day] is
        // reported and the default of 1.6 stays.
        float N(string name, float fallback)
        {
            if (!values.TryGetValue(name, out var f)) return fallback;
            if (!Numbers(f, 1, out var n, m => problems.Add(new ContentProblem(file, f.Line, m)))) return fallback;
            if (n[0] < 0f || n[0] > 8f)
            {
                problems.Add(new ContentProblem(file, f.Line, $"{name} = {f.Value} is out of range: 0 to 8"));
                return fallback;
            }
            return n[0];
        }
        return new StageLightingSet(C("ambient", start.Ambient), N("ambientBoost", start.AmbientBoost), C("lights", start.Lights),
            N("lightsBoost", start.LightsBoost), C("skyTop", start.SkyTop), C("skyHorizon", start.SkyHorizon), C("skyBottom", start.SkyBottom));
    }

    /// <summary>
    /// Reads the lines of a list section in steps: find the kind, count the values, read each by
    /// its code, check the sizes, then build the record. A fault in any step drops that line alone,
    /// and the next is read.
    /// </summary>
    static void ReadList(StageFile stage, string section, string file, DataBlock block, List<ContentProblem> problems)
    {
        foreach (var field in block.Fields)
        {
            void Fault(string message) => problems.Add(new ContentProblem(file, field.Line, message));
            // The kind must also belong to this section: a "tree" under [ground] is reported as
            // unknown there, with the kinds that [ground] takes.
            if (!Kinds.TryGetValue(field.Key, out var kind) || kind.Section != section)
            {
                var known = new List<string>();
                foreach (var (k, v) in Kinds)
                    if (v.Section == section) known.Add(k);
                Fault($"unknown field {field.Key} in [{section}]{DataBinder.Suggest(field.Key, known)}: it takes {string.Join(", ", known)}");
                continue;
            }
            // Runs of spaces count as one separator. A colour name with a space in it would be cut
            // in two and upset the count, so names used here must be single words.
            var tokens = field.Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var help = $"{field.Key} = {kind.Help}";
            if (tokens.Length != kind.Values.Length)
            {
                Fault($"{help}: {kind.Values.Length} values, not {tokens.Length}");
                continue;
            }
            // As long as the line has values, so that an index here is the value's place in the
            // line. Places holding a colour, legs or top stay 0.
            var n = new float[kind.Values.Length];
            string color = "", legs = "", top = "";
            bool ok = true;
            // The words of Help name the values in reports and pick out the sizes below. Each row
            // of Kinds therefore needs as many words in Help as it has letters in Values, in the
            // same order.
            var names = kind.Help.Split(' ');
            // Stops at the first value that cannot be read, so a line gives one report from this
            // loop.
            for (int i = 0; i < tokens.Length && ok; i++)
            {
                switch (kind.Values[i])
                {
                    case 'n':
                        if (!TryFloat(tokens[i], out n[i])) { Fault($"{help}: {names[i]} needs a number (got \"{tokens[i]}\")"); ok = false; }
                        break;
                    case 'c':
                        if (!stage.Colors.ContainsKey(tokens[i]))
                        {
                            Fault($"{help}: no colour {tokens[i]} in [colors]{DataBinder.Suggest(tokens[i], stage.Colors.Keys.ToList())}");
                            ok = false;
                        }
                        color = tokens[i];
                        break;
                    case 'l':
                        legs = Named(tokens[i], LegsNames, "legs", Fault, ref ok);
                        break;
                    case 't':
                        top = Named(tokens[i], TopsNames, "top", Fault, ref ok);
                        break;
                }
            }
            if (!ok) continue;
            var key = field.Key.ToLowerInvariant();
            // Sizes after the position must be above 0 (a yaw may be anything).
            for (int i = 0; i < tokens.Length; i++)
            {
                // The word in Help decides whether a number is a size. Positions, a yaw and a
                // plate's top are not in this list and may be zero or negative. This loop runs to
                // the end, so a box with two bad sizes gives two reports.
                bool size = kind.Values[i] == 'n' && names[i] is "width" or "depth" or "height" or "thickness" or "radius" or "scale" or "size" or "health";
                if (size && n[i] <= 0f)
                {
                    Fault($"{help}: {names[i]} needs a number above 0 (got {tokens[i]})");
                    ok = false;
                }
            }
            if (!ok) continue;
            int line = field.Line;
            switch (key)
            {
                case "plate":
                    // Corners must be given low to high; equal edges are refused too, since such a
                    // plate would have no area.
                    if (n[2] <= n[0] || n[3] <= n[1]) { Fault($"{help}: maxX and maxZ must lie beyond minX and minZ"); break; }
                    stage.ground.Add(new GroundPlate(n[0], n[1], n[2], n[3], n[4], color, line));
                    break;
                case "box": stage.pieces.Add(new StagePiece(PieceKind.Box, n[0], n[1], 0, 0, n[2], n[3], n[4], n[5], color, line)); break;
                case "roof": stage.pieces.Add(new StagePiece(PieceKind.Roof, n[0], n[1], 0, 0, n[2], n[3], n[4], n[5], color, line)); break;
                // The file gives height before thickness, but the record takes Width first, so the
                // two swap places. "wall = 0 0 0 10 3 0.5 grey" becomes Width 0.5 and Height 3.
                case "wall": stage.pieces.Add(new StagePiece(PieceKind.Wall, n[0], n[1], n[2], n[3], n[5], 0, n[4], 0, color, line)); break;
                // Width and height come in the record's own order here, unlike a wall.
                // StageFile.GroundHeight uses this height as the level of the deck.
                case "bridge": stage.pieces.Add(new StagePiece(PieceKind.Bridge, n[0], n[1], n[2], n[3], n[4], 0, n[5], 0, color, line)); break;
                // A tree line has no colour, so the piece carries an empty name; code that looks
                // colours up in the palette must allow for that.
                case "tree": stage.pieces.Add(new StagePiece(PieceKind.Tree, n[0], n[1], 0, 0, n[2], 0, 0, 0, "", line)); break;
                case "rock": stage.pieces.Add(new StagePiece(PieceKind.Rock, n[0], n[1], 0, 0, n[2], 0, 0, 0, color, line)); break;
                case "pillar": stage.pieces.Add(new StagePiece(PieceKind.Pillar, n[0], n[1], 0, 0, n[2], 0, n[3], 0, color, line)); break;
                // One size serves as width, depth and height, and the fourth number is the health.
                case "crate": stage.pieces.Add(new StagePiece(PieceKind.Crate, n[0], n[1], 0, 0, n[2], n[2], n[2], 0, color, line, n[3])); break;
                // A barrel is a Crate piece with Explode set. Its radius goes into Width and Depth
                // unchanged, and the height follows from it: a radius of 0.5 gives a height of
                // 1.2.
                case "barrel": stage.pieces.Add(new StagePiece(PieceKind.Crate, n[0], n[1], 0, 0, n[2], n[2], n[2] * 2.4f, 0, color, line, n[3], Explode: true)); break;
                case "player": stage.playerSpawns.Add(new SpawnPoint(n[0], n[1], n[2], line)); break;
                case "bot": stage.botSpawns.Add(new BotSpawnPoint(n[0], n[1], n[2], legs, top, line)); break;
                case "health": stage.pickups.Add(new PickupPoint(PickupKind.Health, n[0], n[1], line)); break;
                case "special": stage.pickups.Add(new PickupPoint(PickupKind.Special, n[0], n[1], line)); break;
                case "volume": stage.aimVolumes.Add(new AimVolume(n[0], n[1], n[2], n[3], n[4], line)); break;
            }
        }
    }

    /// <summary>
    /// Finds a legs or top name with exact case, unlike colours and field names. On a miss it
    /// reports the known names, clears the caller's ok and returns an empty string, which ReadList
    /// drops together with the line.
    /// </summary>
    static string Named(string token, IReadOnlyList<string> names, string what, Action<string> fault, ref bool ok)
    {
        foreach (var n in names)
            if (string.Equals(n, token, StringComparison.Ordinal)) return n;
        fault($"no {what} {token}{DataBinder.Suggest(token, names.ToList())}: the {what} are {string.Join(", ", names)}");
        ok = false;
        return "";
    }

    /// <summary>What only the whole stage shows: seats, bots, points on the ground, and every seat reaching every other.</summary>
    static void CheckWhole(StageFile stage, string file, List<ContentProblem> problems)
    {
        // Versus and wave stages need a spawn point for each seat, the other modes one.
        int needed = stage.Mode is StageMode.Versus or StageMode.Wave ? Seats : 1;
        if (stage.PlayerSpawns.Count < needed)
            problems.Add(new ContentProblem(file, 1, $"the stage has {stage.PlayerSpawns.Count} player spawn point{(stage.PlayerSpawns.Count == 1 ? "" : "s")}; a {stage.Mode.ToString().ToLowerInvariant()} stage needs {needed} (spawns: player = x z yaw)"));
        if (stage.Mode == StageMode.Wave && stage.BotSpawns.Count == 0)
            problems.Add(new ContentProblem(file, 1, "a wave stage needs bot spawn points (spawns: bot = x z yaw legs top)"));
        // Without a plate, each point would be reported as off the ground and there would be
        // nothing to walk on, so the one cause is reported and the rest is skipped.
        if (stage.Ground.Count == 0)
        {
            problems.Add(new ContentProblem(file, 1, "the stage has no ground (ground: plate = minX minZ maxX maxZ top colour)"));
            return;
        }
        foreach (var p in stage.PlayerSpawns) OnGround(p.X, p.Z, "player spawn point", p.Line);
        foreach (var p in stage.BotSpawns) OnGround(p.X, p.Z, "bot spawn point", p.Line);
        foreach (var p in stage.Pickups) OnGround(p.X, p.Z, "pickup", p.Line);
        // The navigation check is only worth running on a stage with no faults so far, as a
        // dropped wall or bridge would give misleading results. The list is shared by all files,
        // hence the search for this file's own problems.
        if (problems.Count > 0 && problems.Exists(p => p.File == file)) return;

        // Every seat must reach every other on the ground agents walk on, and bots must start where they can walk.
        if (stage.PlayerSpawns.Count + stage.BotSpawns.Count == 0) return;
        var nav = StageBuilder.NavigationOf(stage);
        if (!nav.Validate(out var error))
        {
            problems.Add(new ContentProblem(file, 1, $"no navigation: {error}"));
            return;
        }
        var grid = Ostravane.Platform.NavGrid.Build(nav, Ostravane.Platform.NavAgentType.Default);
        // The seats most of them share are home; a seat cut off from them is the fault.
        var regions = new int[stage.PlayerSpawns.Count];
        // A region is a number for ground that hangs together; a negative one means that the point
        // is not on walkable ground.
        for (int i = 0; i < regions.Length; i++) regions[i] = grid.RegionAt(stage.PlayerSpawns[i].X, stage.PlayerSpawns[i].Z);
        // Picks the region that holds the most seats. Regions 2, 2, 5, 2 make 2 the home and the
        // third seat the fault; on a tie such as 1, 1, 4, 4 the one met first wins, because a
        // later count must be greater. If no seat is walkable, home stays -1 and each seat gets
        // the first report below.
        int home = -1, best = 0;
        foreach (var r in regions)
        {
            if (r < 0) continue;
            int count = 0;
            foreach (var o in regions) if (o == r) count++;
            if (count > best) (home, best) = (r, count);
        }
        for (int i = 0; i < regions.Length; i++)
        {
            var p = stage.PlayerSpawns[i];
            if (regions[i] < 0) problems.Add(new ContentProblem(file, p.Line, $"the player spawn point at ({Num(p.X)}, {Num(p.Z)}) stands in an obstacle or too near an edge to walk from"));
            else if (regions[i] != home) problems.Add(new ContentProblem(file, p.Line, $"the player spawn point at ({Num(p.X)}, {Num(p.Z)}) cannot reach the other player spawn points"));
        }

        // Bots only have to start on walkable ground; one whose region differs from the seats'
        // home region is not reported.
        foreach (var b in stage.BotSpawns)
            if (grid.RegionAt(b.X, b.Z) < 0)
                problems.Add(new ContentProblem(file, b.Line, $"the bot spawn point at ({Num(b.X)}, {Num(b.Z)}) stands in an obstacle or too near an edge to walk from"));

        // Ground means a plate or a bridge deck, as GroundHeight sees it, so a point on a bridge
        // over water passes.
        void OnGround(float x, float z, string what, int line)
        {
            if (stage.GroundHeight(x, z) == null)
                problems.Add(new ContentProblem(file, line, $"the {what} at ({Num(x)}, {Num(z)}) is off the ground"));
        }
    }

    /// <summary>
    /// The invariant culture writes a decimal point on every machine, so a position in a report
    /// looks as it does in the file.
    /// </summary>
    static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads exactly count numbers. It stops at the first bad one, so after a false return the
    /// array may be only partly filled and must not be used.
    /// </summary>
    static bool Numbers(DataField field, int count, out float[] values, Action<string> fault)
    {
        var tokens = field.Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        values = new float[count];
        if (tokens.Length != count)
        {
            fault($"{field.Key} needs {count} number{(count == 1 ? "" : "s")} (got \"{field.Value}\")");
            return false;
        }
        for (int i = 0; i < count; i++)
            if (!TryFloat(tokens[i], out values[i]))
            {
                fault($"{field.Key} needs {(count == 1 ? "a number" : count + " numbers")} (got \"{field.Value}\")");
                return false;
            }
        return true;
    }

    /// <summary>
    /// Used for the table's size: above 0 and at most 1000, so 1000 itself passes. The first value
    /// out of range is reported and ends the check.
    /// </summary>
    static bool Positive(DataField field, float[] values, Action<string> fault)
    {
        foreach (var v in values)
            if (v <= 0f || v > 1000f)
            {
                fault($"{field.Key} = {field.Value} is out of range: above 0 up to 1000");
                return false;
            }
        return true;
    }

    /// <summary>
    /// Adds the report to DataBinder.TryColor, so callers only have to store the colour when this
    /// returns true.
    /// </summary>
    static bool Color(DataField field, Action<string> fault, out Vector4 color)
    {
        if (DataBinder.TryColor(field.Value, out color)) return true;
        fault($"{field.Key} needs a colour, \"r g b a\" from 0 to 1 or #RRGGBB[AA] (got \"{field.Value}\")");
        return false;
    }

    /// <summary>
    /// Allows a sign and a decimal point, but no exponent or thousands separator: "-2.5" passes,
    /// "1e3" and "1,000" do not. The parser can also yield NaN or infinity, which the finite test
    /// refuses, so later range checks work on ordinary numbers.
    /// </summary>
    static bool TryFloat(string s, out float f) =>
        float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);

    static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
