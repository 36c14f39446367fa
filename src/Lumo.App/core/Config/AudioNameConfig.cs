/*
 * Gathers clip names as compile-time constants, with no state or logic. The compiler copies each
 * value into the code that uses it, so after a value changes, other assemblies that use it must be
 * rebuilt.
 */
namespace Lumo.App.Core;

/// <summary>Names of the sound clips played through the sound service.</summary>
public static class AudioNameConfig
{
    public const string DingLingLing = "DingLingLing";
    /// <summary>
    /// The value can differ from the constant's name: GameClick gives "Click", while
    /// GameSettleCommon keeps its prefix. Search for a clip by its value.
    /// </summary>
    public const string GameClick = "Click";
    public const string GameEnterOrLevelScene = "EnterOrLevelScene";
    public const string GameRight = "Right";
    public const string GameError = "Error";
    public const string GameStart321 = "Start321";
    public const string NewRecode = "NewRecode";
    public const string GameSettleCommon = "GameSettleCommon";
    public const string Scanning = "Scanning";
    public const string PrintWord = "PrintWord";
    public const string StarEnterForBottle = "StarEnterForBottle";
    public const string Applause = "Applause";
    public const string BranchFall = "BranchFall";
    public const string BirdSelect = "BirdSelect";
    public const string BirdFly = "BirdFly";
    public const string Scroll = "Scroll";
    public const string Click2 = "Click2";
    public const string NoLine = "NoLine";
    public const string Merge2048 = "Merge2048";
    public const string RoomChartMsg = "RoomChartMsg";
    public const string RoomChartVoice = "RoomChartVoice";
}
