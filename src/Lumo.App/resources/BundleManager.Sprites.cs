using System.Collections;
using System.Globalization;
using Lumo.Host;

namespace Lumo.App.Resources;

// Sprites, textures and animation assets from bundles the caller holds open.
public sealed partial class BundleManager
{
    /// <summary>The sprite bundle directory + "/Sprite/" + file name, left open for the caller.</summary>
    public ResourceBundle? GetSpriteBundlePath(string fileName, string path)
    {
        if (HotFixFor(2) is { } hf) return InvokeHotFix(hf, [fileName, path]) as ResourceBundle;
        return GetBundle(path + "/Sprite/" + fileName);
    }

    /// <summary>The bundle path + "/" + folder + "/" + bundle name, left open for the caller.</summary>
    public ResourceBundle? GetAnimationBundle(string path, string folder, string abName)
    {
        if (HotFixFor(3) is { } hf) return InvokeHotFix(hf, [path, folder, abName]) as ResourceBundle;
        return GetBundle(path + "/" + folder + "/" + abName);
    }

    public Sprite? GetSprite(string spriteName, ResourceBundle? ab)
    {
        if (HotFixFor(2) is { } hf) return InvokeHotFix(hf, [spriteName, ab]) as Sprite;
        return ab == null ? null : ab!.LoadAsset<Sprite>(spriteName.ToLowerInvariant());
    }

    public Texture2D? GetTexutre(string textureName, ResourceBundle? ab)
    {
        if (HotFixFor(2) is { } hf) return InvokeHotFix(hf, [textureName, ab]) as Texture2D;
        return ab == null ? null : ab!.LoadAsset<Texture2D>(textureName.ToLowerInvariant());
    }

    /// <summary>Loads the sprite off the main thread; the callback gets it (or null) when done, or null at once without a bundle.</summary>
    public void GetSpriteAsync(string spriteName, ResourceBundle? ab, Action<Sprite?>? action)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [spriteName, ab, action]); return; }
        if (ab == null)
        {
            action?.Invoke(null);
            return;
        }
        StartRoutine(LoadSpreteAsync(spriteName, ab!, action));
    }

    public IEnumerator LoadSpreteAsync(string spriteName, ResourceBundle ab, Action<Sprite?>? action)
    {
        if (HotFixRoutineStep()) yield break;
        var request = ab.LoadAssetAsync<Sprite>(spriteName.ToLowerInvariant());
        yield return request;
        action?.Invoke(request.asset as Sprite);
    }

    /// <summary>Every sprite of an open bundle; closes it afterwards (keeping the sprites) with the unload flag.</summary>
    public Sprite[]? GetSprites(ResourceBundle? ab, bool isUnload)
    {
        if (HotFixFor(2) is { } hf) return InvokeHotFix(hf, [ab, isUnload]) as Sprite[];
        if (ab == null) return null;
        var sprites = ab!.LoadAllAssets<Sprite>();
        if (isUnload) ab.Unload(false);
        return sprites;
    }

    /// <summary>
    /// The frames of an animation among the sprites: those named like the frame, or whose name before its
    /// last "_" is the frame's, ordered by the number after that "_" (frames without one come first).
    /// </summary>
    public Sprite[] GetAnimationSprites(string frameName, IEnumerable<Sprite?> sprites)
    {
        if (HotFixFor(2) is { } hf) return InvokeHotFix(hf, [frameName, sprites]) as Sprite[] ?? [];
        ls.Clear();
        var frame = frameName.ToLowerInvariant();
        foreach (var s in sprites)
        {
            if (s == null) continue;
            tempName = s!.name;
            var cut = tempName.LastIndexOf('_');
            if (tempName == frame || (cut >= 0 && tempName.AsSpan(0, cut).SequenceEqual(frame))) ls.Add(s);
        }
        sps = ls.OrderBy(FrameNumber).ToArray();
        return sps;
    }

    private static long FrameNumber(Sprite s)
    {
        var cut = s.name.LastIndexOf('_');
        return cut >= 0 && int.TryParse(s.name.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : long.MinValue;
    }

    public AnimatorController? GetAnimator(string animatorName, string path, bool isUnload)
    {
        if (HotFixFor(3) is { } hf) return InvokeHotFix(hf, [animatorName, path, isUnload]) as AnimatorController;
        return GetBundleFile<AnimatorController>(path + "/" + animatorName, isUnload);
    }

    public AnimationClip? GetAnimationClip(string clipName, string path, bool isUnload)
    {
        if (HotFixFor(3) is { } hf) return InvokeHotFix(hf, [clipName, path, isUnload]) as AnimationClip;
        return GetBundleFile<AnimationClip>(path + "/" + clipName, isUnload);
    }
}
