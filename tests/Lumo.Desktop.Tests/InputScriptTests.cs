/*
 * Checks how InputScript.Parse turns script text into timed steps, by parsing short strings and
 * comparing the result with steps built by hand. Valid lines go through a table of text and
 * expected step, a mixed script checks order, and bad lines must throw InputScriptException. The
 * second argument of each expected step is its source line, counted from 1.
 */
using Lumo.Host;
using Xunit;

namespace Lumo.Desktop.Tests;

public sealed class InputScriptTests
{
    /// <summary>
    /// A trailing # comment is dropped after move, but text keeps its # and inner double spaces,
    /// losing only the spaces at the ends. A drag of 0 seconds is valid.
    /// </summary>
    public static TheoryData<string, object> Lines => new()
    {
        { "1.5 click 270 800", new ScriptStep.Click(1.5, 1, 270, 800) },
        { "  2.0   drag 270 800 270 300 0.3  ", new ScriptStep.Drag(2.0, 1, 270, 800, 270, 300, 0.3) },
        { "3 key Escape", new ScriptStep.KeyPress(3, 1, Key.Escape) },
        { "3 key leftarrow", new ScriptStep.KeyPress(3, 1, Key.LeftArrow) },
        { "4 text 你好", new ScriptStep.TypeText(4, 1, "你好") },
        { "4 text a #b  c ", new ScriptStep.TypeText(4, 1, "a #b  c") },
        { "0 down 10.5 20", new ScriptStep.Down(0, 1, 10.5f, 20) },
        { "0 up 10 20", new ScriptStep.Up(0, 1, 10, 20) },
        { "0 move 10 20 # hover the tab", new ScriptStep.Move(0, 1, 10, 20) },
        { "0.25 drag 0 0 0 0 0", new ScriptStep.Drag(0.25, 1, 0, 0, 0, 0, 0) },
        { "5 wait LoginNode", new ScriptStep.WaitFor(5, 1, "LoginNode") },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void EachLineBecomesItsStep(string line, object expected)
    {
        var steps = InputScript.Parse(line).Steps;
        // The expected step is a separate instance, so this passes only if steps compare by value.
        Assert.Equal(expected, Assert.Single(steps));
    }

    [Fact]
    public void CommentsAndBlankLinesAreSkippedAndStepsKeepTimeOrder()
    {
        var script = InputScript.Parse("# a journey\r\n\r\n2 key Return\n   # indented comment\n1 click 1 2\n1 text hi\n");
        Assert.Equal<object>(
            [new ScriptStep.Click(1, 5, 1, 2), new ScriptStep.TypeText(1, 6, "hi"), new ScriptStep.KeyPress(2, 3, Key.Return)],
            script.Steps);
    }

    [Theory]
    [InlineData("1 click 1 2\nclick 1 2", 2, "time 'click' is not a number")]
    [InlineData("1 tap 1 2", 1, "unknown action 'tap'")]
    [InlineData("\n\n1 click 1", 3, "expected 'click x y'")]
    [InlineData("1 click 1 2 3", 1, "expected 'click x y'")]
    [InlineData("1 click x 2", 1, "coordinate 'x' is not a number")]
    [InlineData("1 drag 1 2 3 4", 1, "expected 'drag x1 y1 x2 y2 seconds'")]
    [InlineData("1 drag 1 2 3 4 -1", 1, "duration -1 is negative")]
    [InlineData("-1 click 1 2", 1, "before the start")]
    [InlineData("Infinity click 1 2", 1, "not a number")]
    [InlineData("1 key Enter", 1, "unknown key 'Enter'")]
    [InlineData("1 key 3", 1, "unknown key '3'")]
    [InlineData("1 key None", 1, "unknown key 'None'")]
    [InlineData("1 text   ", 1, "text needs something to type")]
    [InlineData("# ok\n1", 2, "expected a time and an action")]
    [InlineData("1 wait", 1, "expected 'wait NAME'")]
    public void BadLinesAreReportedWithTheirLineNumber(string text, int line, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"line {line}: ", e.Message);
        Assert.Contains(message, e.Message);
    }
}
