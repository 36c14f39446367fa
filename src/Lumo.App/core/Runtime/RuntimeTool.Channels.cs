namespace Lumo.App.Core;

// Channel tests.
public static partial class RuntimeTool
{
    /// <summary>The packaged channel is exactly "Test".</summary>
    public static bool IsTestChannel() => MiscUtils.GetChannel() == "Test";
}
