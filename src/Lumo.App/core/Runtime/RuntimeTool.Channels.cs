/*
 * Each test compares the channel from MiscUtils with one fixed name by exact, case-sensitive
 * equality, so "TestOnline" does not pass as "Test", nor "vivo" as "Vivo".
 */
namespace Lumo.App.Core;

// Channel tests.
public static partial class RuntimeTool
{
    /// <summary>The packaged channel is exactly "Test".</summary>
    public static bool IsTestChannel() => MiscUtils.GetChannel() == "Test";

    public static bool IsTestOnlineChannel() => MiscUtils.GetChannel() == "TestOnline";

    public static bool IsVIVOChannel() => MiscUtils.GetChannel() == "Vivo";

    public static bool IsHuaWeiChannel() => MiscUtils.GetChannel() == "HUAWEI";

    public static bool IsiOSExamineChannel() => MiscUtils.GetChannel() == "AppStoreExamine";
}
