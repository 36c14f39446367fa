/*
 * Holds the vocabulary of the layout format and turns text into boxed values of an exact type.
 * TryParse tries the type families in turn, from strings, enums and simple types to vectors made
 * of number lists; the parser uses TryFloats directly for rect attributes as well. Numbers are
 * read with the invariant culture, so a layout means the same on each machine. Failure is reported
 * by a false result with a message, not by an exception.
 */
using System.Globalization;
using System.Numerics;

namespace Lumo.Host;

/// <summary>Names and value forms of the layout text.</summary>
internal static class LayoutSyntax
{
    /// <summary>
    /// ComponentRegistry refuses this as a component name, so an element called this is always an
    /// object.
    /// </summary>
    public const string ObjectElement = "Object";
    public const string ItemElement = "item";
    public const string EnabledAttribute = "enabled";
    public const char ListSeparator = ';';

    /// <summary>
    /// Used for the error text only. The names that are accepted are the cases in LayoutParser, so
    /// a new attribute has to be added in both places.
    /// </summary>
    public static readonly string[] ObjectAttributes = ["name", "active", "anchors", "anchorMin", "anchorMax", "anchor", "pivot", "pos", "size", "rotation", "scale"];

    /// <summary>Named anchor sets: min x, min y, max x, max y.</summary>
    public static readonly Dictionary<string, Vector4> AnchorPresets = new(StringComparer.Ordinal)
    {
        ["center"] = new(0.5f, 0.5f, 0.5f, 0.5f),
        ["top"] = new(0.5f, 1, 0.5f, 1),
        ["bottom"] = new(0.5f, 0, 0.5f, 0),
        ["left"] = new(0, 0.5f, 0, 0.5f),
        ["right"] = new(1, 0.5f, 1, 0.5f),
        ["top-left"] = new(0, 1, 0, 1),
        ["top-right"] = new(1, 1, 1, 1),
        ["bottom-left"] = new(0, 0, 0, 0),
        ["bottom-right"] = new(1, 0, 1, 0),
        ["stretch"] = new(0, 0, 1, 1),
        ["stretch-h-top"] = new(0, 1, 1, 1),
        ["stretch-h-middle"] = new(0, 0.5f, 1, 0.5f),
        ["stretch-h-bottom"] = new(0, 0, 1, 0),
        ["stretch-v-left"] = new(0, 0, 0, 1),
        ["stretch-v-center"] = new(0.5f, 0, 0.5f, 1),
        ["stretch-v-right"] = new(1, 0, 1, 1),
    };

    /// <summary>Parses a scalar or enum value of the given type; the error says what form was expected.</summary>
    public static bool TryParse(Type type, string text, out object? value, out string error)
    {
        value = null;
        error = "";
        // Strings are returned before the trim, so leading and trailing spaces are kept.
        if (type == typeof(string)) { value = text; return true; }
        var t = text.Trim();
        if (type.IsEnum) return TryEnum(type, t, out value, out error);
        if (type == typeof(bool))
        {
            if (bool.TryParse(t, out var b)) { value = b; return true; }
            error = $"'{text}' is not true or false";
            return false;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            // NumberStyles.Float allows an exponent but no thousands separators, so "1,5" fails
            // instead of being read as 15. IsFinite refuses NaN and infinity, which the parse
            // itself accepts.
            if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
            {
                // Boxed as the member's own type: a conditional of float and double would box a double.
                value = type == typeof(float) ? (object)(float)d : d;
                return true;
            }
            error = $"'{text}' is not a number";
            return false;
        }
        if (IntegerRange(type) is { } range)
        {
            // The sign is tested first because a negative long cast to ulong becomes huge: -5 for
            // an sbyte passes the minimum of -128 and skips the upper test. 300 for a byte fails,
            // as 300 is above 255.
            if (long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) && l >= range.min && (l < 0 || (ulong)l <= range.max))
            {
                // The value must be boxed as the member's own type, since a boxed long cannot be
                // unboxed as an int or a byte.
                value = System.Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
                return true;
            }
            // Values above long.MaxValue do not parse as long, so the upper half of the ulong
            // range needs its own attempt.
            if (type == typeof(ulong) && ulong.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var u)) { value = u; return true; }
            error = $"'{text}' is not a whole number from {range.min} to {range.max}";
            return false;
        }
        if (type == typeof(char))
        {
            // Uses the untrimmed text, so a single space is a valid character.
            if (text.Length == 1) { value = text[0]; return true; }
            error = $"'{text}' is not one character";
            return false;
        }
        if (type == typeof(Color) || type == typeof(Color32))
        {
            if (Color.TryParseHtml(t, out var c)) { value = type == typeof(Color) ? c : (Color32)c; return true; }
            error = $"'{text}' is not a colour (#RRGGBB or #RRGGBBAA)";
            return false;
        }
        // The types left are written as number lists. Text that is no such list fails here, before
        // the type itself is looked at.
        if (!TryFloats(t, out var f))
        {
            error = $"'{text}' is not a list of numbers";
            return false;
        }
        // The count is part of the match: "1 2 3" for a Vector2 fits no case and falls through to
        // the messages below. A Vector3 also takes two numbers, with z as 0.
        switch (type.Name)
        {
            case nameof(Vector2) when f.Length == 2: value = new Vector2(f[0], f[1]); return true;
            case nameof(Vector3) when f.Length is 2 or 3: value = new Vector3(f[0], f[1], f.Length == 3 ? f[2] : 0); return true;
            case nameof(Vector4) when f.Length == 4: value = new Vector4(f[0], f[1], f[2], f[3]); return true;
            case nameof(Quaternion) when f.Length == 4: value = new Quaternion(f[0], f[1], f[2], f[3]); return true;
            case nameof(Rect) when f.Length == 4: value = new Rect(f[0], f[1], f[2], f[3]); return true;
        }
        error = type.Name switch
        {
            nameof(Vector2) => $"'{text}' is not a vector \"x y\"",
            nameof(Vector3) => $"'{text}' is not a vector \"x y z\"",
            nameof(Vector4) => $"'{text}' is not a vector \"x y z w\"",
            nameof(Quaternion) => $"'{text}' is not a rotation \"x y z w\"",
            nameof(Rect) => $"'{text}' is not a rect \"x y width height\"",
            _ => $"values of type {type.Name} cannot be written in a layout",
        };
        return false;
    }

    /// <summary>Whitespace- or comma-separated finite numbers.</summary>
    public static bool TryFloats(string text, out float[] values)
    {
        // A comma separates numbers, so "0,5" is the two numbers 0 and 5. Empty parts are dropped,
        // which lets "1, 2" count as two.
        var parts = text.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        values = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            // On failure the array is only partly filled, so callers may use it only when the
            // result is true.
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i])) return false;
        }
        // Empty text is a failure, not an empty list of numbers.
        return parts.Length > 0;
    }

    private static bool TryEnum(Type type, string text, out object? value, out string error)
    {
        error = "";
        // "A|B" becomes "A,B", the form Enum.TryParse combines. It also accepts plain numbers, so
        // IsDefined is needed to refuse a value such as 99 without a name; flags enums are exempt
        // because their combinations often have no name.
        if (Enum.TryParse(type, text.Replace('|', ','), ignoreCase: false, out value) && (Enum.IsDefined(type, value!) || type.IsDefined(typeof(FlagsAttribute), false)))
            return true;
        // The second try ignores case, but the result must be a defined value even for a flags
        // enum.
        if (Enum.TryParse(type, text.Replace('|', ','), ignoreCase: true, out value) && Enum.IsDefined(type, value!)) return true;
        // A parse that succeeded but was not defined leaves its number in value, so it is cleared.
        value = null;
        error = $"'{text}' is not one of {string.Join(", ", Enum.GetNames(type))}";
        return false;
    }

    /// <summary>
    /// The minimum is signed and the maximum unsigned, so one pair can hold the limits of both long
    /// and ulong. Null means the type is not a whole number type and TryParse moves on to the next
    /// family.
    /// </summary>
    private static (long min, ulong max)? IntegerRange(Type t) =>
        t == typeof(int) ? (int.MinValue, int.MaxValue)
        : t == typeof(long) ? (long.MinValue, long.MaxValue)
        : t == typeof(short) ? (short.MinValue, (ulong)short.MaxValue)
        : t == typeof(byte) ? (0, byte.MaxValue)
        : t == typeof(sbyte) ? (sbyte.MinValue, (ulong)sbyte.MaxValue)
        : t == typeof(ushort) ? (0, ushort.MaxValue)
        : t == typeof(uint) ? (0, uint.MaxValue)
        : t == typeof(ulong) ? (0, ulong.MaxValue)
        : null;
}
