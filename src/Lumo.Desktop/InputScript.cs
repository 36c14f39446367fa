using System.Globalization;
using Lumo.Host;

namespace Lumo.Desktop;

/// <summary>One scripted action, at a time in seconds since start on the unscaled host clock.
/// Points are window pixels from the top left.</summary>
internal abstract record ScriptStep(double Time, int Line)
{
    public sealed record Click(double Time, int Line, float X, float Y) : ScriptStep(Time, Line);
    public sealed record Drag(double Time, int Line, float X1, float Y1, float X2, float Y2, double Duration) : ScriptStep(Time, Line);
    public sealed record Down(double Time, int Line, float X, float Y) : ScriptStep(Time, Line);
    public sealed record Up(double Time, int Line, float X, float Y) : ScriptStep(Time, Line);
    public sealed record Move(double Time, int Line, float X, float Y) : ScriptStep(Time, Line);
    public sealed record KeyPress(double Time, int Line, Key Key) : ScriptStep(Time, Line);
    public sealed record TypeText(double Time, int Line, string Text) : ScriptStep(Time, Line);
    /// <summary>Holds the script until an active object of that name (or path) is in the scene.</summary>
    public sealed record WaitFor(double Time, int Line, string Name) : ScriptStep(Time, Line);
}

/// <summary>A bad line of an input script.</summary>
internal sealed class InputScriptException(int line, string message) : FormatException($"line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// A scripted input journey: plain text, one action a line ("1.5 click 270 800",
/// "2.0 drag 270 800 270 300 0.3", "3 key Escape", "4 text 你好", "down/up/move x y", "5 wait LoginNode"),
/// with '#' comments and blank lines. Steps are kept in time order (equal times keep file order).
/// A wait holds the script's clock until the named object is active, so later steps keep their spacing
/// after it however long the app took to get there.
/// </summary>
internal sealed class InputScript
{
    private InputScript(List<ScriptStep> steps) => Steps = steps;

    public IReadOnlyList<ScriptStep> Steps { get; }

    public static InputScript Load(string path) => Parse(File.ReadAllText(path));

    public static InputScript Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var step = ParseLine(lines[i].TrimEnd('\r'), i + 1);
            if (step is not null) steps.Add(step);
        }
        // OrderBy is stable: actions at the same time keep the order they were written in.
        return new InputScript(steps.OrderBy(s => s.Time).ToList());
    }

    private static ScriptStep? ParseLine(string line, int n)
    {
        var trimmed = line.TrimStart();
        if (trimmed.Length == 0 || trimmed[0] == '#') return null;
        var (timeText, rest) = NextToken(trimmed);
        var (command, args) = NextToken(rest);
        if (command.Length == 0) throw new InputScriptException(n, "expected a time and an action");
        var time = ParseNumber(timeText, n, "time");
        if (time < 0) throw new InputScriptException(n, $"time {timeText} is before the start");

        if (command == "text")
        {
            // Everything after the action is typed as written ('#' included).
            var typed = args.Trim();
            if (typed.Length == 0) throw new InputScriptException(n, "text needs something to type");
            return new ScriptStep.TypeText(time, n, typed);
        }

        var a = args.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).TakeWhile(t => t[0] != '#').ToArray();
        switch (command)
        {
            case "click": Expect(a, 2, n, "click x y"); return new ScriptStep.Click(time, n, Coord(a[0], n), Coord(a[1], n));
            case "down": Expect(a, 2, n, "down x y"); return new ScriptStep.Down(time, n, Coord(a[0], n), Coord(a[1], n));
            case "up": Expect(a, 2, n, "up x y"); return new ScriptStep.Up(time, n, Coord(a[0], n), Coord(a[1], n));
            case "move": Expect(a, 2, n, "move x y"); return new ScriptStep.Move(time, n, Coord(a[0], n), Coord(a[1], n));
            case "drag":
                Expect(a, 5, n, "drag x1 y1 x2 y2 seconds");
                var duration = ParseNumber(a[4], n, "duration");
                if (duration < 0) throw new InputScriptException(n, $"duration {a[4]} is negative");
                return new ScriptStep.Drag(time, n, Coord(a[0], n), Coord(a[1], n), Coord(a[2], n), Coord(a[3], n), duration);
            case "key":
                Expect(a, 1, n, "key NAME");
                return new ScriptStep.KeyPress(time, n, ParseKey(a[0], n));
            case "wait":
                Expect(a, 1, n, "wait NAME");
                return new ScriptStep.WaitFor(time, n, a[0]);
            default:
                throw new InputScriptException(n, $"unknown action '{command}' (click, drag, down, up, move, key, text, wait)");
        }
    }

    private static (string token, string rest) NextToken(string s)
    {
        s = s.TrimStart();
        var end = 0;
        while (end < s.Length && !char.IsWhiteSpace(s[end])) end++;
        return (s[..end], s[end..]);
    }

    private static void Expect(string[] a, int count, int n, string form)
    {
        if (a.Length != count) throw new InputScriptException(n, $"expected '{form}'");
    }

    private static double ParseNumber(string text, int n, string what) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
            ? v
            : throw new InputScriptException(n, $"{what} '{text}' is not a number");

    private static float Coord(string text, int n) => (float)ParseNumber(text, n, "coordinate");

    private static Key ParseKey(string name, int n)
    {
        // Names only: Enum.TryParse would also take "3" or "A, C".
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && string.Equals(k.ToString(), name, StringComparison.OrdinalIgnoreCase)) return k;
        throw new InputScriptException(n, $"unknown key '{name}'");
    }
}
