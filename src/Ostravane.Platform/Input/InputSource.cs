using System.Globalization;

namespace Ostravane.Platform;

/// <summary>What kind of device input a binding reads.</summary>
public enum InputSourceKind : byte
{
    Key,
    MouseButton,
    GamepadButton,
    /// <summary>A gamepad stick or trigger, on any connected pad (the strongest one wins).</summary>
    GamepadAxis,
    /// <summary>Pointer movement this frame in pixels, +x right.</summary>
    MouseX,
    /// <summary>Pointer movement this frame in pixels, +y up the screen.</summary>
    MouseY,
    /// <summary>Wheel notches this frame, +y away from the player.</summary>
    ScrollX,
    ScrollY,
}

/// <summary>
/// One device input feeding a control, times a scale. Written in the bindings file as "Key:W",
/// "Mouse:Left", "Pad:South", "Axis:LeftX", "MouseX", "MouseY", "ScrollY", each optionally followed by
/// "*scale" (e.g. "MouseX*0.05").
/// </summary>
public readonly record struct InputSource(InputSourceKind Kind, int Code, float Scale = 1f)
{
    public static InputSource Of(Key key) => new(InputSourceKind.Key, (int)key);
    public static InputSource Of(MouseButton button) => new(InputSourceKind.MouseButton, (int)button);
    public static InputSource Of(GamepadButton button) => new(InputSourceKind.GamepadButton, (int)button);
    public static InputSource Of(GamepadAxis axis, float scale = 1f) => new(InputSourceKind.GamepadAxis, (int)axis, scale);

    /// <summary>Reads the bindings-file form; on failure <paramref name="error"/> says why.</summary>
    public static bool TryParse(string text, out InputSource source, out string error)
    {
        source = default;
        error = "";
        var body = text.Trim();
        float scale = 1f;
        int star = body.IndexOf('*');
        if (star >= 0)
        {
            var scaleText = body[(star + 1)..].Trim();
            if (!float.TryParse(scaleText, NumberStyles.Float, CultureInfo.InvariantCulture, out scale) || !float.IsFinite(scale))
            {
                error = $"\"{text}\": the scale \"{scaleText}\" is not a number";
                return false;
            }
            body = body[..star].Trim();
        }
        int colon = body.IndexOf(':');
        var prefix = colon < 0 ? body : body[..colon].Trim();
        var name = colon < 0 ? "" : body[(colon + 1)..].Trim();
        switch (prefix)
        {
            case "MouseX": return Bare(InputSourceKind.MouseX, out source, out error);
            case "MouseY": return Bare(InputSourceKind.MouseY, out source, out error);
            case "ScrollX": return Bare(InputSourceKind.ScrollX, out source, out error);
            case "ScrollY": return Bare(InputSourceKind.ScrollY, out source, out error);
            case "Key": return Named<Key>(InputSourceKind.Key, out source, out error);
            case "Mouse": return Named<MouseButton>(InputSourceKind.MouseButton, out source, out error);
            case "Pad": return Named<GamepadButton>(InputSourceKind.GamepadButton, out source, out error);
            case "Axis": return Named<GamepadAxis>(InputSourceKind.GamepadAxis, out source, out error);
        }
        error = $"\"{text}\": unknown input; use Key:, Mouse:, Pad:, Axis:, MouseX, MouseY, ScrollX or ScrollY";
        return false;

        bool Bare(InputSourceKind kind, out InputSource s, out string e)
        {
            e = "";
            s = new InputSource(kind, 0, scale);
            if (colon < 0) return true;
            e = $"\"{text}\": {prefix} takes no name";
            return false;
        }

        bool Named<T>(InputSourceKind kind, out InputSource s, out string e) where T : struct, Enum
        {
            s = default;
            e = "";
            // Only names, never numbers: a number would bind whatever code happens to sit there.
            if (name.Length == 0 || !char.IsLetter(name[0]) || name.Contains(',')
                || !Enum.TryParse<T>(name, ignoreCase: true, out var value) || !Enum.IsDefined(value)
                || (typeof(T) == typeof(Key) && Convert.ToInt32(value, CultureInfo.InvariantCulture) == 0))
            {
                e = $"\"{text}\": no {typeof(T).Name} named \"{name}\"";
                return false;
            }
            s = new InputSource(kind, Convert.ToInt32(value, CultureInfo.InvariantCulture), scale);
            return true;
        }
    }

    /// <summary>The bindings-file form.</summary>
    public override string ToString()
    {
        string head = Kind switch
        {
            InputSourceKind.Key => "Key:" + (Key)Code,
            InputSourceKind.MouseButton => "Mouse:" + (MouseButton)Code,
            InputSourceKind.GamepadButton => "Pad:" + (GamepadButton)Code,
            InputSourceKind.GamepadAxis => "Axis:" + (GamepadAxis)Code,
            _ => Kind.ToString(),
        };
        return Scale == 1f ? head : head + "*" + Scale.ToString("R", CultureInfo.InvariantCulture);
    }
}
