/*
 * Supplies the table names that callers pass to CommonConfigManager or BundleManager to fetch a
 * configuration table. The constants hold text only; loading and caching happen in
 * CommonConfigManager, whose cache compares names ordinally, so case and spelling must match
 * exactly.
 */
namespace Lumo.App.Core;

/// <summary>Names of the configuration tables; each constant holds its own name.</summary>
public static class JsonNameConfig
{
    /// <summary>
    /// Since nameof turns the identifier into the value, renaming a constant also changes the table
    /// name that is requested. A rename in code therefore needs the same rename in the resource
    /// data.
    /// </summary>
    public const string AppCustomConfig = nameof(AppCustomConfig);
    /// <summary>
    /// MultilingualManager.LoadLanguageConfig reads this table straight from the bundles, not
    /// through the CommonConfigManager cache, so each rebuild of the texts fetches it again.
    /// </summary>
    public const string LanguageConfig = nameof(LanguageConfig);
    public const string IllicitTxtConfig = nameof(IllicitTxtConfig);
    public const string SystemErrorConfig = nameof(SystemErrorConfig);
    public const string CityConfig = nameof(CityConfig);
    public const string GameConfig = nameof(GameConfig);
    public const string GameUIConfig = nameof(GameUIConfig);
    public const string ProfessorInfoConfig = nameof(ProfessorInfoConfig);
    public const string MeditationConfig = nameof(MeditationConfig);
    public const string HotDownMeditationConfig = nameof(HotDownMeditationConfig);
    public const string MusicConfig = nameof(MusicConfig);
    public const string HotDownMusicConfig = nameof(HotDownMusicConfig);
    public const string MusicClockConfig = nameof(MusicClockConfig);
    public const string VideoConfig = nameof(VideoConfig);
    public const string HotDownVideoConfig = nameof(HotDownVideoConfig);
    public const string ArticleConfig = nameof(ArticleConfig);
    public const string HotDownArticleConfig = nameof(HotDownArticleConfig);
    public const string WallPaperConfig = nameof(WallPaperConfig);
    public const string HotDownWallPaperConfig = nameof(HotDownWallPaperConfig);
    public const string BreatheConfig = nameof(BreatheConfig);
    public const string HotDownBreatheConfig = nameof(HotDownBreatheConfig);
    public const string BreatheBgmConfig = nameof(BreatheBgmConfig);
    public const string BreatheClockConfig = nameof(BreatheClockConfig);
    public const string VipSkuConfig = nameof(VipSkuConfig);
    public const string ShopConfig = nameof(ShopConfig);
    public const string NotApplePayConfig = nameof(NotApplePayConfig);
    public const string VipRightConfig = nameof(VipRightConfig);
    public const string CouponConfig = nameof(CouponConfig);
    public const string BadgeInfoConfig = nameof(BadgeInfoConfig);
    /// <summary>
    /// The spelling is part of the lookup: the value is exactly "OffcialTopic", and a table under
    /// any other spelling is not found.
    /// </summary>
    public const string OffcialTopic = nameof(OffcialTopic);
    public const string LumoFMConfig = nameof(LumoFMConfig);
    public const string RecallPushConfig = nameof(RecallPushConfig);
}
