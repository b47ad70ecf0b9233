using System.Text;
using System.Text.Json;

namespace Ostravane.Platform;

/// <summary>The device inputs of one named control: positive sources add, negative sources subtract.</summary>
public sealed class ControlBinding(string name, InputSource[] positive, InputSource[] negative)
{
    public string Name { get; } = name;
    public IReadOnlyList<InputSource> Positive { get; } = positive;
    public IReadOnlyList<InputSource> Negative { get; } = negative;
}

/// <summary>
/// The table from named controls to device inputs. The defaults give a desktop layout (move with WASD
/// or the left stick, turn with the mouse, the arrows or the right stick, fire with the left mouse button,
/// Space or the right shoulder, special with the right mouse button, E or the left shoulder, reload with
/// R or West, submit with Enter or South, back with Backspace, Start or East). A player changes it with a
/// JSON file in the profile folder that names only the controls to change:
/// <code>
/// { "Fire1": ["Mouse:Left", "Key:F"],
///   "HorizontalLeft1": { "positive": ["Key:L"], "negative": ["Key:J"] } }
/// </code>
/// </summary>
public sealed class InputBindings
{
    /// <summary>The bindings file's name in the profile folder.</summary>
    public const string FileName = "bindings.json";

    readonly List<ControlBinding> controls = new();
    readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);

    /// <summary>Stick travel, as a fraction, that counts as centred (worn sticks never rest at exactly 0).</summary>
    public float StickDeadZone { get; set; } = 0.2f;

    public IReadOnlyList<ControlBinding> Controls => controls;

    public bool TryGet(string name, out ControlBinding binding)
    {
        if (byName.TryGetValue(name, out int i)) { binding = controls[i]; return true; }
        binding = null!;
        return false;
    }

    /// <summary>Binds a control (adding it when new, replacing its sources otherwise).</summary>
    public void Set(string name, IReadOnlyList<InputSource> positive, IReadOnlyList<InputSource>? negative = null)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a control needs a name", nameof(name));
        var b = new ControlBinding(name, [.. positive], negative == null ? [] : [.. negative]);
        if (byName.TryGetValue(name, out int i)) controls[i] = b;
        else { byName[name] = controls.Count; controls.Add(b); }
    }

    /// <summary>Binds a control from the file form of its sources; throws <see cref="FormatException"/> on a bad one.</summary>
    public void Set(string name, string[] positive, string[]? negative = null) =>
        Set(name, ParseAll(positive), negative == null ? null : ParseAll(negative));

    public InputBindings Clone()
    {
        var copy = new InputBindings { StickDeadZone = StickDeadZone };
        foreach (var c in controls) copy.Set(c.Name, c.Positive, c.Negative);
        return copy;
    }

    /// <summary>The desktop layout every control starts from.</summary>
    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        // On-screen touch controls.
        b.Set(ControlNames.HorizontalLeft1, ["Key:D", "Axis:LeftX"], ["Key:A"]);
        b.Set(ControlNames.VerticalLeft1, ["Key:W", "Axis:LeftY"], ["Key:S"]);
        b.Set(ControlNames.HorizontalRight1, ["Key:Right", "Axis:RightX", "MouseX*0.05"], ["Key:Left"]);
        b.Set(ControlNames.VerticalRight1, ["Key:Up", "Axis:RightY"], ["Key:Down"]);
        b.Set(ControlNames.Fire1, ["Mouse:Left", "Key:Space", "Pad:RightShoulder"]);
        b.Set(ControlNames.Special1, ["Mouse:Right", "Key:E", "Pad:LeftShoulder"]);
        b.Set(ControlNames.Reload1, ["Key:R", "Pad:West"]);
        b.Set(ControlNames.ButtonRight1, ["Key:LeftShift", "Pad:RightStick"]);
        b.Set(ControlNames.PushToTalk1, ["Key:T", "Pad:DpadUp"]);
        // Engine axes and buttons.
        b.Set(ControlNames.Oculus_GearVR_RIndexTrigger, ["Axis:RightTrigger"]);
        b.Set(ControlNames.Oculus_GearVR_LIndexTrigger, ["Axis:LeftTrigger"]);
        b.Set(ControlNames.SubmitAndroid, ["Key:Enter", "Key:KeypadEnter", "Pad:South"]);
        b.Set(ControlNames.SubmitIOS, ["Key:Enter", "Key:KeypadEnter", "Pad:South"]);
        b.Set(ControlNames.StartAndroid, ["Key:Backspace", "Pad:Start", "Pad:East"]);
        b.Set(ControlNames.StartIOS, ["Key:Backspace", "Pad:Start", "Pad:East"]);
        b.Set(ControlNames.Horizontal, ["Key:D", "Key:Right", "Axis:LeftX", "Pad:DpadRight"], ["Key:A", "Key:Left", "Pad:DpadLeft"]);
        b.Set(ControlNames.Vertical, ["Key:W", "Key:Up", "Axis:LeftY", "Pad:DpadUp"], ["Key:S", "Key:Down", "Pad:DpadDown"]);
        b.Set(ControlNames.Submit, ["Key:Enter", "Key:KeypadEnter", "Pad:South"]);
        b.Set(ControlNames.Cancel, ["Key:Escape", "Key:Backspace", "Pad:East", "Pad:Start"]);
        // The headset controller, as a gamepad maps onto it (One is South, Three West, Four North).
        b.Set(ControlNames.HeadsetOne, ["Pad:South", "Mouse:Left", "Key:Space"]);
        b.Set(ControlNames.HeadsetTwo, ["Pad:East"]);
        b.Set(ControlNames.HeadsetThree, ["Pad:West", "Key:R"]);
        b.Set(ControlNames.HeadsetFour, ["Pad:North", "Key:E"]);
        b.Set(ControlNames.HeadsetPrimaryIndexTrigger, ["Axis:LeftTrigger", "Mouse:Right"]);
        b.Set(ControlNames.HeadsetSecondaryIndexTrigger, ["Axis:RightTrigger", "Mouse:Left"]);
        b.Set(ControlNames.HeadsetPrimaryHandTrigger, ["Pad:LeftShoulder"]);
        b.Set(ControlNames.HeadsetSecondaryHandTrigger, ["Pad:RightShoulder"]);
        b.Set(ControlNames.HeadsetPrimaryThumbstickX, ["Axis:LeftX", "Key:D"], ["Key:A"]);
        b.Set(ControlNames.HeadsetPrimaryThumbstickY, ["Axis:LeftY", "Key:W"], ["Key:S"]);
        b.Set(ControlNames.HeadsetSecondaryThumbstickX, ["Axis:RightX", "Key:Right", "MouseX*0.05"], ["Key:Left"]);
        b.Set(ControlNames.HeadsetSecondaryThumbstickY, ["Axis:RightY", "Key:Up"], ["Key:Down"]);
        // The touchpad: WASD or the left stick is where the thumb rests, Ctrl or the stick press clicks.
        b.Set(ControlNames.HeadsetTouchpadX, ["Axis:LeftX", "Key:D"], ["Key:A"]);
        b.Set(ControlNames.HeadsetTouchpadY, ["Axis:LeftY", "Key:W"], ["Key:S"]);
        b.Set(ControlNames.HeadsetTouchpadClick, ["Key:LeftControl", "Mouse:Middle", "Pad:LeftStick"]);
        b.Set(ControlNames.HeadsetTouchpadTouch, Array.Empty<InputSource>());
        return b;
    }

    /// <summary>
    /// The defaults with the player's file laid over them. A missing file is no problem; a broken one (bad
    /// JSON, an unknown control or input) is reported in the log with its file and line, and then nothing
    /// of it is used, so a typo never leaves the game half-bound.
    /// </summary>
    public static InputBindings Load(string path, InputBindings? baseline = null)
    {
        var result = (baseline ?? Defaults()).Clone();
        // Only a regular file of UTF-8 text is read: a pipe, a folder or binary junk is reported, never waited on or thrown.
        switch (ProfileFiles.TryRead(path, out var bytes, out var problem))
        {
            case ReadOutcome.Missing:
                return result;
            case ReadOutcome.Unusable:
                Log.Warning($"{path}: the key bindings file {problem}; using the default controls");
                return result;
        }
        if (!TryApply(result.Clone(), bytes, out var applied, out var error))
        {
            Log.Warning($"{path}:{error}; using the default controls");
            return result;
        }
        return applied;
    }

    /// <summary>
    /// Lays a bindings file's content over <paramref name="target"/>. On failure <paramref name="error"/>
    /// reads "line: message" and the target is left as it was.
    /// </summary>
    public static bool TryApply(InputBindings target, ReadOnlySpan<byte> json, out InputBindings result, out string error)
    {
        result = target;
        error = "";
        var work = target.Clone();
        var options = new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var reader = new Utf8JsonReader(json, options);
        var bytes = json;
        try
        {
            if (!reader.Read()) return Fail(ref reader, bytes, "the file is empty", out error);
            if (reader.TokenType != JsonTokenType.StartObject) return Fail(ref reader, bytes, "expected { at the top", out error);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                int nameLine = LineAt(bytes, reader.TokenStartIndex);
                if (!work.byName.ContainsKey(name))
                {
                    error = $"{nameLine}: unknown control \"{name}\"";
                    return false;
                }
                if (!reader.Read()) break;
                List<InputSource> positive, negative = new();
                if (reader.TokenType == JsonTokenType.StartArray)
                {
                    if (!ReadSources(ref reader, bytes, out positive, out error)) return false;
                }
                else if (reader.TokenType == JsonTokenType.StartObject)
                {
                    positive = new();
                    while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                    {
                        var side = reader.GetString();
                        bool isPositive = side == "positive";
                        if (!isPositive && side != "negative")
                            return Fail(ref reader, bytes, $"\"{name}\": expected \"positive\" or \"negative\", found \"{side}\"", out error);
                        if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
                            return Fail(ref reader, bytes, $"\"{name}\".{side}: expected a list of inputs", out error);
                        if (!ReadSources(ref reader, bytes, out var list, out error)) return false;
                        (isPositive ? positive : negative).AddRange(list);
                    }
                }
                else return Fail(ref reader, bytes, $"\"{name}\": expected a list of inputs or {{\"positive\": [...], \"negative\": [...]}}", out error);
                work.Set(name, positive, negative);
            }
            if (reader.TokenType != JsonTokenType.EndObject) return Fail(ref reader, bytes, "expected a control name", out error);
            if (reader.Read()) return Fail(ref reader, bytes, "text after the closing }", out error);
        }
        catch (JsonException e)
        {
            error = $"{(e.LineNumber ?? 0) + 1}: {FirstSentence(e.Message)}";
            return false;
        }
        catch (InvalidOperationException e)
        {
            // A name or input that is not valid text (the reader checks UTF-8 only when it is read).
            error = $"{LineAt(bytes, reader.TokenStartIndex)}: {FirstSentence(e.Message)}";
            return false;
        }
        result = work;
        return true;
    }

    /// <summary>The table in the file form, every control listed.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder("{\n");
        for (int i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            sb.Append("  \"").Append(c.Name).Append("\": ");
            if (c.Negative.Count == 0) List(sb, c.Positive);
            else
            {
                sb.Append("{ \"positive\": ");
                List(sb, c.Positive);
                sb.Append(", \"negative\": ");
                List(sb, c.Negative);
                sb.Append(" }");
            }
            sb.Append(i + 1 < controls.Count ? ",\n" : "\n");
        }
        return sb.Append("}\n").ToString();

        static void List(StringBuilder sb, IReadOnlyList<InputSource> sources)
        {
            sb.Append('[');
            for (int i = 0; i < sources.Count; i++) sb.Append(i == 0 ? "\"" : ", \"").Append(sources[i]).Append('"');
            sb.Append(']');
        }
    }

    static bool ReadSources(ref Utf8JsonReader reader, ReadOnlySpan<byte> bytes, out List<InputSource> sources, out string error)
    {
        sources = new();
        error = "";
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.String) return Fail(ref reader, bytes, "expected an input such as \"Key:W\"", out error);
            if (!InputSource.TryParse(reader.GetString()!, out var s, out var why)) return Fail(ref reader, bytes, why, out error);
            sources.Add(s);
        }
        return true;
    }

    static bool Fail(ref Utf8JsonReader reader, ReadOnlySpan<byte> bytes, string message, out string error)
    {
        error = $"{LineAt(bytes, reader.TokenStartIndex)}: {message}";
        return false;
    }

    static int LineAt(ReadOnlySpan<byte> bytes, long offset)
    {
        int line = 1;
        int end = (int)Math.Min(offset, bytes.Length);
        for (int i = 0; i < end; i++) if (bytes[i] == (byte)'\n') line++;
        return line;
    }

    static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd(' ', '.');
    }

    static InputSource[] ParseAll(string[] texts)
    {
        var result = new InputSource[texts.Length];
        for (int i = 0; i < texts.Length; i++)
            if (!InputSource.TryParse(texts[i], out result[i], out var error)) throw new FormatException(error);
        return result;
    }
}
