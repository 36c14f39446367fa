using Lumo.App.Resources;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Core;

// Avatar sprites: downloaded heads, the default head, sex icons and random heads.
public static partial class RuntimeTool
{
    public const string DefaultHeadName = "common_Normal";
    public const string SexIconPrefix = "common_sex_";
    public const int RandomHeadCount = 63;

    /// <summary>The default head for the three sexes the protocol knows; nothing for another value.</summary>
    public static Sprite? GetHeadSpriteWithSex(Sex sex) =>
        sex is Sex.Male or Sex.Female or Sex.Default ? BundleManager.Instance.GetSprite(DefaultHeadName, BundleManager.commonCustomAb) : null;

    public static Sprite? GetSexIcon(Sex sex) =>
        BundleManager.Instance.GetSprite(SexIconPrefix + ((int)sex).ToString(System.Globalization.CultureInfo.InvariantCulture), BundleManager.commonCustomAb);

    /// <summary>One of the 63 heads at random, loaded asynchronously (null without the heads bundle).</summary>
    public static void GetHeadIconRandom(Action<Sprite?>? action) => GetHeadIconRandom(action, HostRuntime.RandomOrShared);

    /// <summary>As above, drawn from the given source (a screen that must draw the same heads again passes its own).</summary>
    public static void GetHeadIconRandom(Action<Sprite?>? action, Random random)
    {
        var n = random.Next(1, RandomHeadCount + 1);
        BundleManager.Instance.GetSpriteAsync(n.ToString(System.Globalization.CultureInfo.InvariantCulture), BundleManager.commonHeadAb, action);
    }

    /// <summary>
    /// The head at headUrl (downloaded, not cached) for the callback, or the default head of sex at once
    /// without a URL. A download that brings no picture gives the default head too: the download reports
    /// a failed transfer and an answer without a picture alike, and a head left empty would stay blank.
    /// </summary>
    public static void LoadHeadbySexOrUrl(Sex sex, string? headUrl, Action<Sprite?>? callback)
    {
        if (string.IsNullOrEmpty(headUrl))
        {
            callback?.Invoke(GetHeadSpriteWithSex(sex));
            return;
        }
        RoutineHost.StartRoutine(MiscUtils.DownloadImage(headUrl, sprite => callback?.Invoke(sprite ?? GetHeadSpriteWithSex(sex))));
    }

    /// <summary>
    /// Shows the head at headUrl (the local picture cache first) on the image, then runs the callback;
    /// the default head of sex at once without a URL. A picture that cannot be had changes nothing.
    /// </summary>
    public static void LoadHeadbySexOrUrl(Sex sex, string? headUrl, Image? image, Action? callback)
    {
        if (string.IsNullOrEmpty(headUrl))
        {
            if (image) image!.sprite = GetHeadSpriteWithSex(sex);
            callback?.Invoke();
            return;
        }
        MiscUtils.DownloadSpriteOrGetLocal(headUrl, sprite =>
        {
            if (!image) return;
            image!.sprite = sprite ? sprite : GetHeadSpriteWithSex(sex);
            callback?.Invoke();
        }, null, -1);
    }
}
