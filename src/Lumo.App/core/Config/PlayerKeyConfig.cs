/*
 * Holds the key strings under which values are kept in Preferences, plus a small accessor for the
 * registration time. The strings identify data already stored on a device, so changing one makes
 * the earlier value unreachable.
 */
namespace Lumo.App.Core;

/// <summary>Names of the app's preference keys.</summary>
public static class PlayerKeyConfig
{
    public const string VersionKey = "versionNo";
    public const string LastLoginUrl = "lastLoginUrl";
    public const string IOSPayTransactionIdKey = "iOSPayTransactionIdKey";
    public const string trainRemaindStatus = "trainRemaindStatus";
    public const string unReadyImportMessageCount = "unReadyImportMessageCount";
    public const string isSetEyeshield = "isSetEyeshield";
    public const string isReadAgreement = "isReadAgreement";
    public const string FirstRunKey = "firstRunKey";
    public const string ActrivePrivacy = "ActrivePrivacy";
    public const string NoviceGuideNode = "NoviceGuideNode";
    public const string IsAgreement = "IsAgreement";
    public const string IsAgreementVIPService = "IsAgreementVIPService";
    /// <summary>
    /// For this key and the next two the stored text differs from the constant's name, here
    /// "isSystemMessage", so search for the value as well as the name.
    /// </summary>
    public const string isClickSystemMessage = "isSystemMessage";
    public const string isClickFriendMessage = "isFriendMessage";
    public const string isClickChatMessage = "isChatMessage";
    public const string tottleSystemMesUnReadNum = "tottleSystemMesUnReadNum";
    public const string tottleFriendMesUnReadNum = "tottleFriendMesUnReadNum";
    public const string SendAppInfo = "IsSendAppInfo";
    public const string DownloadKey = "downLoadKey";
    public const string isHasHug = "isHasHug";
    public const string isAnswer = "isAnswer";

    public const string ReportPhoneInfo = "ReportPhoneInfo";
    /// <summary>
    /// FPSManager reads and writes the same key through its own literal "FPSToggle"; the two must
    /// stay equal.
    /// </summary>
    public const string FPSToggle = "FPSToggle";
    public const string RegistTimeKey = "RegistTime";

    /// <summary>The stored registration time (null is stored as empty text).</summary>
    public static string RegistTime
    {
        get => Lumo.Host.Preferences.GetString(RegistTimeKey, "");
        set => Lumo.Host.Preferences.SetString(RegistTimeKey, value ?? "");
    }

    /// <summary>
    /// Stores empty text instead of deleting the key; RegistTime then reads "", the same as when
    /// nothing was ever stored.
    /// </summary>
    public static void ClearRegistTime() => RegistTime = "";
}
