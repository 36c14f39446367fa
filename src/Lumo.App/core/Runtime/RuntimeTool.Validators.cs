using System.Text.RegularExpressions;

namespace Lumo.App.Core;

// Checks of what users type into forms.
public static partial class RuntimeTool
{
    private const string SpecialChars = " !\"#$%&'()*+,-./:;<=>?@[]^_`{}~×―＠＃…￥—《》！？：•·、。，；（）‘’“”";

    public static bool IsPostalcode(string? text) => text is not null && Regex.IsMatch(text, @"^\d{6}$");

    /// <summary>A positive whole number; leading zeros are allowed.</summary>
    public static bool IsInt(string? text) => text is not null && Regex.IsMatch(text, "^[0-9]*[1-9][0-9]*$");

    public static bool IsInvityCode(string? text) => text is not null && Regex.IsMatch(text, "^[A-Z0-9]+$");

    /// <summary>The text holds a space or a punctuation mark (ASCII but the backslash and the bar, and the common CJK marks).</summary>
    public static bool IsSpecialChar(string? text) => text is not null && text.AsSpan().IndexOfAny(SpecialChars) >= 0;

    /// <summary>True when the password holds a space or a character beyond ASCII, which passwords refuse.</summary>
    public static bool InputPassOnEndEdit(string? text)
    {
        if (text is null) return false;
        foreach (var c in text)
            if (c == ' ' || c >= 128) return true;
        return false;
    }
}
