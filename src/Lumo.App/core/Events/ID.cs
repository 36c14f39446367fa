/*
 * Provides the numbers that select a callback list on the Event bus. Subscriber and raiser must
 * use the same id, and each value must stay distinct, since equal numbers would share one list and
 * mix callbacks with different parameters.
 */
using Lumo.Host;

namespace Drim.CoreModule;

/// <summary>Ids of the core module's bus.</summary>
public static class ID
{
    public const int ApplicationFocusChanged = 100000;
    public const int UserSimpleInfoUpdated = 100010;
    public const int UserOtherInfoUpdated = 100011;
    public const int UserVipUpdated = 100012;
    public const int UserVipLevelUpdated = 100013;
    public const int UserVipEndTimeUpdated = 100014;
    public const int UserGoldUpdated = 100015;
    public const int UserReadCoinUpdated = 100016;
    public const int SpringFestivalPackageUpdated = 100020;
    public const int FeedbackNodePictureUploaded = 100030;
    public const int FeedbackNodePictureDeleted = 100031;
    public const int RPCTExamStatusUpdate = 100040;
    public const int RPCTExamFinish = 100045;

    /// <summary>
    /// Empty, as the ids are compile-time constants and need no setup.
    /// </summary>
    public static void Init() { }
}
