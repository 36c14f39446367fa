using System.Collections;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Resources;

/// <summary>
/// The one service through which layouts, sprites, fonts, materials, sounds and tables are loaded:
/// it resolves a relative path to the downloaded or the packaged bundle, loads one asset and closes
/// the bundle again, and holds the common bundles that stay open for the whole run.
/// </summary>
public sealed partial class BundleManager : HotFixBaseInheritMono
{
    private sealed class Slot { public BundleManager? instance; }

    /// <summary>The running host's bundle service (each host has its own object).</summary>
    private static BundleManager? instance
    {
        get => HostRuntime.Current.GetService(static _ => new Slot()).instance;
        set => HostRuntime.Current.GetService(static _ => new Slot()).instance = value;
    }

    /// <summary>The common bundles of the running host (a test host starts with none).</summary>
    private sealed class CommonBundles
    {
        public ResourceBundle? basic, button, custom, badge, model, head, guardian, font, colorChange, colorChangeV, blur, outline;
    }

    private static CommonBundles Held => HostRuntime.Current.GetService(static _ => new CommonBundles());

    public static ResourceBundle? commonBasicAb { get => Held.basic; set => Held.basic = value; }
    public static ResourceBundle? commonButtonAb { get => Held.button; set => Held.button = value; }
    public static ResourceBundle? commonCustomAb { get => Held.custom; set => Held.custom = value; }
    /// <summary>Declared for the badge screens; never loaded here.</summary>
    public static ResourceBundle? commonBadgeSpriteAb { get => Held.badge; set => Held.badge = value; }
    public static ResourceBundle? commonModelAb { get => Held.model; set => Held.model = value; }
    public static ResourceBundle? commonHeadAb { get => Held.head; set => Held.head = value; }
    public static ResourceBundle? guardianSystemAb { get => Held.guardian; set => Held.guardian = value; }
    public static ResourceBundle? fontHarmonyOS_Sans_SC_Regular { get => Held.font; set => Held.font = value; }
    public static ResourceBundle? imageColorChangeAb { get => Held.colorChange; set => Held.colorChange = value; }
    public static ResourceBundle? imageColorChangeVAb { get => Held.colorChangeV; set => Held.colorChangeV = value; }
    public static ResourceBundle? backBlur { get => Held.blur; set => Held.blur = value; }
    public static ResourceBundle? imageOutlineAb { get => Held.outline; set => Held.outline = value; }

    /// <summary>The running start-up load, or none.</summary>
    public Routine? abRoutine;
    /// <summary>Scratch list of <see cref="GetAnimationSprites"/>.</summary>
    public readonly List<Sprite> ls = new();
    /// <summary>The last frame array built by <see cref="GetAnimationSprites"/>.</summary>
    public Sprite[]? sps;
    /// <summary>Scratch: the sprite name being compared.</summary>
    public string tempName = "";

    /// <summary>The live instance, made on first use on its own persistent object.</summary>
    public static BundleManager Instance
    {
        get
        {
            if (instance == null)
            {
                var go = new SceneObject(nameof(BundleManager));
                instance = go.AddComponent<BundleManager>();
                DontDestroyOnLoad(go);
            }
            return instance!;
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>(Re)loads the common bundles; they are all open when this returns.</summary>
    public void LoadNecessaryBundle()
    {
        if (HotFix()) return;
        if (abRoutine is not null) StopRoutine(abRoutine);
        abRoutine = StartRoutine(LoadCommonAb());
    }

    private IEnumerator LoadCommonAb()
    {
        if (HotFixRoutineStep()) yield break;
        commonBasicAb = LoadBundle(commonBasicAb, BundelNameConfig.CommonBasic, 1, "");
        commonButtonAb = LoadBundle(commonButtonAb, BundelNameConfig.CommonButton, 1, "");
        commonCustomAb = LoadBundle(commonCustomAb, BundelNameConfig.CommonCustom, 1, "");
        commonModelAb = LoadBundle(commonModelAb, BundelNameConfig.CommonModelSprite, 1, "");
        commonHeadAb = LoadBundle(commonHeadAb, BundelNameConfig.CommonHeadSprite, 1, "");
        guardianSystemAb = LoadBundle(guardianSystemAb, BundelNameConfig.GuardianSystemAb, 1, "");
        fontHarmonyOS_Sans_SC_Regular = LoadBundle(fontHarmonyOS_Sans_SC_Regular, BundelNameConfig.CommonfontHarmonyOS_Sans_SC_Regular, 2, "");
        backBlur = LoadBundle(backBlur, BundelNameConfig.CommonbackBlur, 3, "");
        imageColorChangeAb = LoadBundle(imageColorChangeAb, BundelNameConfig.CommonimageColorChangeAb, 3, "");
        imageColorChangeVAb = LoadBundle(imageColorChangeVAb, BundelNameConfig.CommonimageColorChangeVAb, 3, "");
        imageOutlineAb = LoadBundle(imageOutlineAb, BundelNameConfig.CommonimageOutlineAb, 3, "");
        yield return WaitForUtils.WaitFrame;
    }

    /// <summary>
    /// Closes the held bundle (keeping assets taken from it) and opens the common bundle of that kind:
    /// 1 sprites, 2 fonts, 3 shaders. The folder name is not used.
    /// </summary>
    public ResourceBundle? LoadBundle(ResourceBundle? ab, string bundleName, int type, string floderName)
    {
        if (HotFixFor(4) is { } hf) return InvokeHotFix(hf, [ab, bundleName, type, floderName]) as ResourceBundle;
        ab?.Unload(false);
        var folder = type switch { 1 => "CommonResources/Sprite/", 2 => "CommonResources/Font/", 3 => "CommonResources/Shader/", _ => null };
        if (folder is null) return null;
        var bundle = GetBundle(folder + bundleName);
        // Materials name their effect and the renderer binds it by that name when it draws, so taking
        // the material now is all the re-binding the app's own effects need.
        if (type == 3 && bundle is not null) bundle.LoadAsset<Material>(bundleName.ToLowerInvariant());
        return bundle;
    }
}
