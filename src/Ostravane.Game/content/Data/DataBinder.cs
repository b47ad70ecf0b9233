using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace Ostravane.Game;

/// <summary>
/// Maps the blocks of a data file onto plain records. The file's record has one parameter per section:
/// a record parameter is the one "[name]" block, a list parameter is every "[name id]" block in file
/// order (its record's first parameter, <c>Id</c>, takes the id). A section record's parameters are the
/// fields, matched without regard to case; a parameter with a default value may be left out. Field
/// values are strings, whole numbers, numbers, yes/no, colours ("r g b a" or #RRGGBB[AA]) and labels.
/// Every fault (an unknown section or field, a missing one, a value that does not read or lies out of
/// range) is reported with its file and line, and the record is still built, with empty values in the
/// faulty places, so that the game can show what is there.
/// </summary>
public sealed class DataBinder
{
    /// <summary>
    /// Both lists grow over every file this binder reads and are not cleared here. Entries stand in
    /// the order the faults were found, not in line order, so a caller that needs line order must
    /// sort them.
    /// </summary>
    public List<ContentProblem> Problems { get; } = new();
    /// <summary>The sounds the files named and the texts they hold, for the content check to look at.</summary>
    public List<DataReference> References { get; } = new();

    /// <summary>Reads and binds one file; a missing or unreadable file is one problem and gives the empty record.</summary>
    public T Read<T>(string path) where T : class
    {
        string text;
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problems.Add(new ContentProblem(path, 1, $"cannot read the file: {e.Message}"));
            text = "";
        }
        return Bind<T>(path, text);
    }

    /// <summary>Binds the text of a file named <paramref name="file"/> in the reports.</summary>
    public T Bind<T>(string file, string text) where T : class
    {
        // The parser adds its own faults to the same list, so syntax faults of a file come before
        // its binding faults.
        var blocks = DataFile.Parse(file, text, Problems);
        return (T)BindDocument(typeof(T), file, blocks);
    }

    /// <summary>
    /// Goes through the record's parameters rather than the blocks, so each section picks its
    /// blocks out of the whole file and the order of sections in the file doesn't matter. What no
    /// parameter picked is reported at the end.
    /// </summary>
    object BindDocument(Type type, string file, List<DataBlock> blocks)
    {
        var parameters = Constructor(type).GetParameters();
        var args = new object?[parameters.Length];
        // Marks the blocks that some parameter recognised by section name. A block is marked even
        // when it is faulty, such as one lacking its id, so that it isn't reported a second time
        // as unknown.
        var claimed = new bool[blocks.Count];
        for (int p = 0; p < parameters.Length; p++)
        {
            var param = parameters[p];
            var name = Camel(param.Name!);
            if (ListElement(param.ParameterType) is { } element)
            {
                // The element type is known only at run time, so the list is made by reflection
                // and filled through the untyped IList.
                var items = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
                var ids = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
                for (int b = 0; b < blocks.Count; b++)
                {
                    var block = blocks[b];
                    if (!Same(block.Section, name)) continue;
                    claimed[b] = true;
                    if (block.Id == null)
                    {
                        // A block without an id is dropped from the list altogether, and so its
                        // fields are never looked at.
                        Problems.Add(new ContentProblem(file, block.Line, $"[{name}] needs an id: [{name} NAME]"));
                        continue;
                    }
                    // A repeated id, compared without case, is reported but its record is still
                    // added. Code that indexes the list by id must be ready for duplicates.
                    if (!ids.Add(block.Id)) Problems.Add(new ContentProblem(file, block.Line, $"[{name} {block.Id}] appears twice"));
                    items.Add(BindRecord(element, file, block, block.Id));
                }
                // Read-only all the way down: the loaded tables are shared by every world of the process.
                args[p] = items.GetType().GetMethod(nameof(List<int>.AsReadOnly))!.Invoke(items, null);
                continue;
            }
            DataBlock? found = null;
            for (int b = 0; b < blocks.Count; b++)
            {
                var block = blocks[b];
                if (!Same(block.Section, name)) continue;
                claimed[b] = true;
                if (block.Id != null) Problems.Add(new ContentProblem(file, block.Line, $"[{name}] takes no id (got [{name} {block.Id}])"));
                // The first block wins. Later ones are reported and their fields are not bound.
                if (found != null) Problems.Add(new ContentProblem(file, block.Line, $"[{name}] appears twice (first on line {found.Line})"));
                else found = block;
            }
            if (found != null) args[p] = BindRecord(param.ParameterType, file, found, null);
            else if (param.HasDefaultValue) args[p] = param.DefaultValue;
            else
            {
                Problems.Add(new ContentProblem(file, 1, $"the section [{name}] is missing"));
                // An empty block stands in for the missing section, so its fields take their
                // defaults or empty values. With reportMissing off, the section gives one problem
                // instead of one more for each required field.
                args[p] = BindRecord(param.ParameterType, file, new DataBlock(name, null, 1, Array.Empty<DataField>()), null, reportMissing: false);
            }
        }
        for (int b = 0; b < blocks.Count; b++)
        {
            if (claimed[b]) continue;
            var known = Names(parameters);
            Problems.Add(new ContentProblem(file, blocks[b].Line, $"unknown section [{blocks[b].Section}]{Suggest(blocks[b].Section, known)}"));
        }
        return Construct(type, args);
    }

    /// <summary>
    /// Works in two passes: the first pairs the block's fields with parameters, the second fills
    /// every parameter from its field, its default or an empty value. The second pass goes in
    /// parameter order, so faulty values are reported in that order and not in file order.
    /// </summary>
    object BindRecord(Type type, string file, DataBlock block, string? id, bool reportMissing = true)
    {
        var parameters = Constructor(type).GetParameters();
        var args = new object?[parameters.Length];
        var given = new DataField?[parameters.Length];
        int first = 0;
        // A leading string parameter named Id comes from the block's heading, not from a field.
        // Starting at 1 also keeps it out of the matching, so a line that sets id is an unknown
        // field.
        if (parameters.Length > 0 && parameters[0].Name == "Id" && parameters[0].ParameterType == typeof(string))
        {
            args[0] = id ?? "";
            first = 1;
        }
        var where = id == null ? $"[{block.Section}]" : $"[{block.Section} {id}]";
        foreach (var field in block.Fields)
        {
            int index = -1;
            for (int p = first; p < parameters.Length; p++)
                if (Same(parameters[p].Name!, field.Key)) index = p;
            if (index < 0)
            {
                Problems.Add(new ContentProblem(file, field.Line, $"unknown field {field.Key} in {where}{Suggest(field.Key, Names(parameters, first))}"));
                continue;
            }
            // The first value given stays in force; the repeat is reported and its value is never
            // converted.
            if (given[index] is { } earlier)
            {
                Problems.Add(new ContentProblem(file, field.Line, $"{field.Key} is given twice in {where} (first on line {earlier.Line})"));
                continue;
            }
            given[index] = field;
        }
        for (int p = first; p < parameters.Length; p++)
        {
            var param = parameters[p];
            if (given[p] is { } field)
            {
                args[p] = Value(param, file, field);
                continue;
            }
            if (param.HasDefaultValue)
            {
                args[p] = param.DefaultValue;
                continue;
            }
            if (reportMissing) Problems.Add(new ContentProblem(file, block.Line, $"{where} has no {Camel(param.Name!)}"));
            args[p] = Empty(param.ParameterType);
        }
        return Construct(type, args);
    }

    /// <summary>
    /// Converts by the parameter's type. Text that doesn't read gives a fallback, while a number
    /// that reads but lies out of range is reported and kept as written, not clamped: with a range
    /// of 0 to 10, 12 comes through as 12.
    /// </summary>
    object Value(ParameterInfo param, string file, DataField field)
    {
        var type = param.ParameterType;
        var raw = field.Value;
        var range = param.GetCustomAttribute<RangeAttribute>();
        object value;
        if (type == typeof(string))
        {
            value = raw;
            if (param.GetCustomAttribute<SoundAttribute>() != null)
            {
                // A malformed name is not added to References, so the content check doesn't also
                // look for a sound file by that name.
                if (!IsSoundName(raw)) return Fault($"{field.Key} names a sound file without its .wav: letters, digits and '_' (got \"{raw}\")", "");
                References.Add(new DataReference(DataReference.Kind.Sound, raw, file, field.Line));
            }
            else if (!CheckText(param, file, field, raw)) value = "";
        }
        else if (type == typeof(Label))
        {
            // Splits at the first bar only, so "甲 | a | b" gives "甲" and "a | b".
            int bar = raw.IndexOf('|');
            if (bar < 0) return Fault($"{field.Key} is a label, written 中文 | English (got \"{raw}\")", Empty(type));
            var label = new Label(raw[..bar].Trim(), raw[(bar + 1)..].Trim());
            // The single & is needed: && would skip the English half when the Chinese one is
            // faulty, leaving its faults unreported and its text out of References. If either half
            // fails, both are emptied.
            bool readable = CheckText(param, file, field, label.Chinese) & CheckText(param, file, field, label.English);
            value = readable ? label : Empty(type)!;
        }
        else if (type == typeof(int))
        {
            // Only a leading sign is allowed beside the digits, so "1,000", "1.0" and a number too
            // large for an int are faults and give 0.
            if (!int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                return Fault($"{field.Key} needs a whole number (got \"{raw}\")", 0);
            if (range != null && (n < range.Min || n > range.Max)) return Fault(OutOfRange(field, range), n);
            value = n;
        }
        else if (type == typeof(float))
        {
            if (!TryFloat(raw, out float f)) return Fault($"{field.Key} needs a number (got \"{raw}\")", 0f);
            if (range != null && (f < range.Min || f > range.Max)) return Fault(OutOfRange(field, range), f);
            value = f;
        }
        else if (type == typeof(bool))
        {
            // The words are matched exactly, so "Yes" is a fault and reads as false.
            if (raw is "yes" or "true") value = true;
            else if (raw is "no" or "false") value = false;
            else return Fault($"{field.Key} needs yes or no (got \"{raw}\")", false);
        }
        else if (type.IsEnum)
        {
            // Names only: a number would tie the file to the order of the values.
            if (raw.Length == 0 || char.IsAsciiDigit(raw[0]) || raw[0] == '-' || !Enum.TryParse(type, raw, ignoreCase: false, out var parsed))
                return Fault($"{field.Key} needs one of {string.Join(", ", Enum.GetNames(type))} (got \"{raw}\")", Activator.CreateInstance(type));
            value = parsed!;
        }
        else if (type == typeof(Vector4))
        {
            if (!TryColor(raw, out var c)) return Fault($"{field.Key} needs a colour, \"r g b a\" from 0 to 1 or #RRGGBB[AA] (got \"{raw}\")", Vector4.One);
            value = c;
        }
        else if (type.IsEnum)
        {
            // One of the names the game knows, in any case; numbers are not accepted, so a typo cannot pass as one.
            if (raw.Length == 0 || char.IsAsciiDigit(raw[0]) || raw[0] == '-' || !Enum.TryParse(type, raw, ignoreCase: true, out var named))
                return Fault($"{field.Key} needs one of {string.Join(", ", Enum.GetNames(type))} (got \"{raw}\")", Activator.CreateInstance(type));
            value = named!;
        }
        else throw new InvalidOperationException($"{param.Member.DeclaringType?.Name}.{param.Name}: data fields cannot be of type {type.Name}");
        return value;

        // Records the fault at the field's line and hands back the fallback, so that a branch can
        // report and leave in one return.
        object Fault(string message, object? fallback)
        {
            Problems.Add(new ContentProblem(file, field.Line, message));
            return fallback!;
        }
    }

    /// <summary>
    /// A text's format places; the text itself goes to the content check. False for a format the game
    /// could not fill: it is shown empty rather than failing where it is filled.
    /// </summary>
    bool CheckText(ParameterInfo param, string file, DataField field, string text)
    {
        bool readable = true;
        if (param.GetCustomAttribute<FormatArgsAttribute>() is { } format)
        {
            try
            {
                var parsed = CompositeFormat.Parse(text);
                // MinimumArgumentCount is the highest place plus one. "{0} {2}" gives 3, so with a
                // Count of 2 the message names {2} and says that only {0} to {1} are filled.
                if (parsed.MinimumArgumentCount > format.Count)
                {
                    readable = false;
                    Problems.Add(new ContentProblem(file, field.Line,
                        $"{field.Key} uses {{{parsed.MinimumArgumentCount - 1}}}, but the game fills only {FormatPlaces(format.Count)}"));
                }
            }
            catch (FormatException)
            {
                readable = false;
                Problems.Add(new ContentProblem(file, field.Line, $"{field.Key} is a format whose braces do not pair: \"{text}\" (write {{{{ and }}}} for a brace itself)"));
            }
        }
        // A text whose format is faulty is still listed, so its characters and tags get checked in
        // the same run. Empty text has nothing to check.
        if (text.Length > 0) References.Add(new DataReference(DataReference.Kind.Text, text, file, field.Line));
        return readable;
    }

    static string FormatPlaces(int count) => count switch
    {
        0 => "none",
        1 => "{0}",
        _ => $"{{0}} to {{{count - 1}}}",
    };

    static string OutOfRange(DataField field, RangeAttribute range) =>
        $"{field.Key} = {field.Value} is out of range: {range.Min.ToString(CultureInfo.InvariantCulture)} to {range.Max.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>
    /// Exponents and thousands separators are refused. The finite test is still needed, because
    /// parsing can accept "NaN" and "Infinity" and turns a number too large for a float into
    /// infinity.
    /// </summary>
    static bool TryFloat(string s, out float f) =>
        float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);

    internal static bool TryColor(string raw, out Vector4 color)
    {
        color = Vector4.One;
        if (raw.StartsWith('#'))
        {
            var hex = raw[1..];
            if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
            // Six digits carry no alpha, so they move up one byte and get full opacity: #FF8000
            // becomes FF8000FF, which reads as 1, about 0.502, 0 and 1.
            if (hex.Length == 6) v = v << 8 | 0xFF;
            color = new Vector4((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        var parts = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return false;
        Span<float> c = stackalloc float[4];
        for (int i = 0; i < 4; i++)
            if (!TryFloat(parts[i], out c[i]) || c[i] < 0f || c[i] > 1f) return false;
        color = new Vector4(c[0], c[1], c[2], c[3]);
        return true;
    }

    internal static bool IsSoundName(string s)
    {
        if (s.Length == 0) return false;
        foreach (char ch in s)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '_')) return false;
        return true;
    }

    /// <summary>
    /// The value for a field that is missing or unreadable: white for a colour, zero for numbers
    /// and enums, false for a bool. Reference types other than string and Label give null.
    /// </summary>
    static object? Empty(Type type)
    {
        if (type == typeof(string)) return "";
        if (type == typeof(Label)) return new Label("", "");
        if (type == typeof(Vector4)) return Vector4.One;
        if (type.IsValueType) return Activator.CreateInstance(type);
        return null;
    }

    /// <summary>
    /// Only a parameter declared as exactly IReadOnlyList&lt;T&gt; counts as a list section. One
    /// declared as List&lt;T&gt; would be taken for a single block.
    /// </summary>
    static Type? ListElement(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IReadOnlyList<>) ? type.GetGenericArguments()[0] : null;

    /// <summary>
    /// Picks the public constructor with the most parameters, the first found on a tie. The binding
    /// methods and Construct both ask here, which keeps the argument array in step with the
    /// constructor that is called.
    /// </summary>
    static ConstructorInfo Constructor(Type type)
    {
        var constructors = type.GetConstructors();
        ConstructorInfo? best = null;
        foreach (var c in constructors)
            if (best == null || c.GetParameters().Length > best.GetParameters().Length) best = c;
        return best ?? throw new InvalidOperationException($"{type.Name} has no public constructor");
    }

    static object Construct(Type type, object?[] args) => Constructor(type).Invoke(args);

    static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    static string Camel(string name) => name.Length == 0 ? name : char.ToLowerInvariant(name[0]) + name[1..];

    /// <summary>
    /// Passing first as 1 leaves the Id parameter out, so it is never suggested as a field.
    /// </summary>
    static List<string> Names(ParameterInfo[] parameters, int first = 0)
    {
        var names = new List<string>(parameters.Length);
        for (int i = first; i < parameters.Length; i++) names.Add(Camel(parameters[i].Name!));
        return names;
    }

    /// <summary>" (did you mean x?)" for a near miss, so a misspelt name points at the right one.</summary>
    internal static string Suggest(string name, IReadOnlyList<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var k in known)
        {
            int d = Distance(name.ToLowerInvariant(), k.ToLowerInvariant());
            if (d < bestDistance) (best, bestDistance) = (k, d);
        }
        // Allows two edits, or a quarter of the name's length if that is more: a name of 12
        // letters may be 3 edits away. On a tie the earlier known name stays, and an empty list
        // gives no suggestion.
        return best != null && bestDistance <= Math.Max(2, name.Length / 4) ? $" (did you mean {best}?)" : "";
    }

    /// <summary>
    /// Counts the fewest insertions, deletions and replacements that turn a into b, keeping one row
    /// of the table instead of all of it. For "ab" and "b" the row goes from 0 1 to 1 1 to 2 1, so
    /// the distance is 1. Two swapped letters count as 2.
    /// </summary>
    static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                // Saves the previous row's value before it is overwritten, since the next column
                // needs it as its diagonal.
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }
}
