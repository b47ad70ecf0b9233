using System.Text;

namespace Ostravane.Game;

/// <summary>One "key = value" line of a data file.</summary>
public sealed record DataField(string Key, string Value, int Line);

/// <summary>One "[section]" or "[section id]" block of a data file with its fields in file order.</summary>
public sealed record DataBlock(string Section, string? Id, int Line, IReadOnlyList<DataField> Fields);

/// <summary>
/// The designers' file format: blocks that start with a "[section]" or "[section id]" line, followed by
/// "key = value" lines. A line whose first character is '#' is a comment (values may hold '#', as in
/// colours). A value is the rest of the line, trimmed; in double quotes it keeps its spaces and reads
/// \n, \" and \\. Every block and field keeps its line number for the reports.
/// </summary>
public static class DataFile
{
    /// <summary>Reads the text of a file; faults of form go to <paramref name="problems"/> and the line is skipped.</summary>
    public static List<DataBlock> Parse(string file, string text, List<ContentProblem> problems)
    {
        var blocks = new List<DataBlock>();
        string? section = null, id = null;
        int sectionLine = 0;
        var fields = new List<DataField>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            int lineNumber = n + 1;
            var line = lines[n].TrimEnd('\r');
            var trimmed = line.Trim();
            if (n == 0 && trimmed.Length > 0 && trimmed[0] == '\uFEFF') trimmed = trimmed[1..].Trim();
            if (trimmed.Length == 0 || trimmed[0] == '#') continue;
            if (trimmed[0] == '[')
            {
                Flush();
                if (!TryHeader(trimmed, out section, out id))
                {
                    problems.Add(new ContentProblem(file, lineNumber, $"a section line reads [name] or [name id], not {trimmed}"));
                    section = null;
                    continue;
                }
                sectionLine = lineNumber;
                continue;
            }
            int eq = trimmed.IndexOf('=');
            if (eq <= 0)
            {
                problems.Add(new ContentProblem(file, lineNumber, $"a field line reads key = value, not {trimmed}"));
                continue;
            }
            if (section == null)
            {
                problems.Add(new ContentProblem(file, lineNumber, "a field before any [section] line"));
                continue;
            }
            var key = trimmed[..eq].Trim();
            var raw = trimmed[(eq + 1)..].Trim();
            if (!IsName(key))
            {
                problems.Add(new ContentProblem(file, lineNumber, $"a field name is letters, digits and '_' (got \"{key}\")"));
                continue;
            }
            if (!TryValue(raw, out var value, out var error))
            {
                problems.Add(new ContentProblem(file, lineNumber, $"{key}: {error}"));
                continue;
            }
            fields.Add(new DataField(key, value, lineNumber));
        }
        Flush();
        return blocks;

        void Flush()
        {
            if (section != null) blocks.Add(new DataBlock(section, id, sectionLine, fields.ToArray()));
            fields.Clear();
            section = null;
        }
    }

    static bool TryHeader(string line, out string? section, out string? id)
    {
        section = id = null;
        if (line.Length < 3 || line[^1] != ']') return false;
        var parts = line[1..^1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length is 0 or > 2 || !IsName(parts[0]) || (parts.Length == 2 && !IsName(parts[1]))) return false;
        section = parts[0];
        id = parts.Length == 2 ? parts[1] : null;
        return true;
    }

    static bool IsName(string s)
    {
        if (s.Length == 0) return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        return true;
    }

    static bool TryValue(string raw, out string value, out string? error)
    {
        error = null;
        value = raw;
        if (raw.Length == 0 || raw[0] != '"') return true;
        var b = new StringBuilder(raw.Length);
        for (int i = 1; i < raw.Length; i++)
        {
            char c = raw[i];
            if (c == '"')
            {
                if (i != raw.Length - 1)
                {
                    error = "nothing may follow the closing quote";
                    return false;
                }
                value = b.ToString();
                return true;
            }
            if (c != '\\')
            {
                b.Append(c);
                continue;
            }
            if (++i >= raw.Length) break;
            switch (raw[i])
            {
                case 'n': b.Append('\n'); break;
                case '"': b.Append('"'); break;
                case '\\': b.Append('\\'); break;
                default:
                    error = $"unknown escape \\{raw[i]} (use \\n, \\\" or \\\\)";
                    return false;
            }
        }
        error = "the closing quote is missing";
        return false;
    }
}
