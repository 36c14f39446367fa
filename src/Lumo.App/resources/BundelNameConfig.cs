/*
 * Keeps bundle names as compile-time constants, so assemblies using them need a rebuild after a
 * change. BundleManager lower-cases a path before looking for bundle files, but GetBundleFile
 * hands the path as given to the built-in resources, so upper and lower case can still matter
 * there.
 */
namespace Lumo.App.Resources;

/// <summary>Names of the common bundles and of a few feature bundles.</summary>
public static class BundelNameConfig
{
    public const string CommonBasic = "Basic";
    public const string CommonButton = "Button";
    public const string CommonCustom = "Custom";
    public const string CommonModelSprite = "Model";
    public const string CommonHeadSprite = "Heads";
    public const string GuardianSystemAb = "GuardianSystem";
    public const string CommonfontHarmonyOS_Sans_SC_Regular = "harmonyos_sans_sc_regular";
    public const string CommonbackBlur = "BackBlur";
    public const string CommonimageColorChangeAb = "imagecolorchange";
    public const string CommonimageColorChangeVAb = "imagecolorchangev";
    public const string CommonimageOutlineAb = "imageoutline";
    public const string CommonmovieTextureAb = "Movie";
    public const string PrivilegeSprite = "PrivilegeSprite";
    public const string BadgeSpriteBundleName = "BadgeSprite";
    public const string BadgeInfoConfig = "BadgeInfoConfig";
    public const string SystemMessageNoticeBundleName = "SystemMessageNoticeNode";
}
