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
    public const string FPSToggle = "FPSToggle";
    public const string RegistTimeKey = "RegistTime";

    /// <summary>The stored registration time (null is stored as empty text).</summary>
    public static string RegistTime
    {
        get => Lumo.Host.Preferences.GetString(RegistTimeKey, "");
        set => Lumo.Host.Preferences.SetString(RegistTimeKey, value ?? "");
    }

    public static void ClearRegistTime() => RegistTime = "";
}

/// <summary>
/// The values handed to the outside SDKs. They are deployment settings, the same ones the SDK bridge
/// registers with, so a build never carries a key in its code.
/// </summary>
public static class SDKConfig
{
    public const string ALiPayAppIdSetting = "alipay.appId";

    public static string QQAppID => AppSettings.Get(Platform.ThirdPartySdkManager.QQAppIdSetting);
    public static string WXAppID => AppSettings.Get(Platform.ThirdPartySdkManager.WechatAppIdSetting);
    public static string WXAppSecret => AppSettings.Get(Platform.ThirdPartySdkManager.WechatAppSecretSetting);
    public static string ALiPayAppID => AppSettings.Get(ALiPayAppIdSetting);
}

/// <summary>Names of the sound clips played through the sound service.</summary>
public static class AudioNameConfig
{
    public const string DingLingLing = "DingLingLing";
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
