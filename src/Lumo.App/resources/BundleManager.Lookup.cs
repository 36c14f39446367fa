using System.Text.Json;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Resources;

// Finding a bundle (downloaded copy first, then the packaged one) and loading single assets from it.
public sealed partial class BundleManager
{
    /// <summary>The local-version switch: downloaded bundles are ignored while it is on (the app object's default).</summary>
    private static bool LocalVersion => Main.Instance is not { } m || !m || m.isLocalVersion;

    /// <summary>The file of a lower-case relative path: the downloaded copy unless the local version is on, else the packaged one.</summary>
    private static string? FindBundleFile(string lowerPath, out string packaged)
    {
        packaged = UrlConfig.StreamingAssetBundleFolderPath + lowerPath;
        var downloaded = UrlConfig.AssetBundleFolderPath + lowerPath;
        if (!LocalVersion && File.Exists(downloaded)) return downloaded;
        if (ThirdPartySdkManager.FileExistByStreaming(packaged)) return packaged;
        return null;
    }

    /// <summary>Opens the bundle of a relative path (downloaded, then packaged); null when neither exists.</summary>
    public ResourceBundle? GetBundle(string path)
    {
        if (HotFixFor(1) is { } hf) return InvokeHotFix(hf, [path]) as ResourceBundle;
        var file = FindBundleFile(path.ToLowerInvariant(), out _);
        return file is null ? null : ResourceBundle.LoadFromFile(file);
    }

    /// <summary>
    /// One asset by relative path: the asset named by the path's last segment from its bundle, or
    /// from the built-in resources (path as given) when no bundle file exists. With the unload flag
    /// the bundle is closed again, keeping the asset. Failures are logged and give null.
    /// </summary>
    public T? GetBundleFile<T>(string path, bool isUnload) where T : HostObject
    {
        if (HotFixFor(2) is { } hf) return InvokeHotFix(hf, [path, isUnload]) as T;
        ResourceBundle? bundle = null;
        try
        {
            var lower = path.ToLowerInvariant();
            var file = FindBundleFile(lower, out var packaged);
            HostRuntime.Current.Log.Log("获取bundle:" + (file ?? packaged));
            if (file is null) return BuiltinResources.Load<T>(path);
            bundle = ResourceBundle.LoadFromFile(file) ?? throw new InvalidDataException("无法打开bundle文件：" + file);
            var assetName = LastSegment(lower);
            var asset = bundle.LoadAsset<T>(assetName);
            if (asset is null && bundle.Contains(assetName))
                LogUtils.Log($"资源类型不符：{path} 不是 {typeof(T).Name}", true);
            return asset;
        }
        catch (Exception e)
        {
            LogUtils.Log(e.Message, true);
            return null;
        }
        finally
        {
            // Also when the asset was missing or of another kind: a single-asset load never leaves its bundle open.
            if (isUnload) bundle?.Unload(false);
        }
    }

    /// <summary>The last segment without extension: an asset's name inside its bundle, a copy's name.</summary>
    private static string LastSegment(string path)
    {
        var last = path[(path.LastIndexOf('/') + 1)..];
        var dot = last.LastIndexOf('.');
        return dot > 0 ? last[..dot] : last;
    }

    /// <summary>The text of the table directory + "/Config/" + name; null when missing.</summary>
    public string? GetJson(string jsonName, string path)
    {
        if (HotFixFor(2) is { } hf) return InvokeHotFix(hf, [jsonName, path]) as string;
        return GetBundleFile<TextAsset>(path + "/Config/" + jsonName, true)?.text;
    }

    /// <summary>The table parsed as JSON; null when it is missing, empty or not JSON (logged).</summary>
    public JsonNode? GetJsonData(string jsonName, string path)
    {
        if (HotFixFor(2) is { } hf) return InvokeHotFix(hf, [jsonName, path]) as JsonNode;
        var text = GetJson(jsonName, path);
        if (string.IsNullOrEmpty(text)) return null;
        try { return JsonNode.Parse(text); }
        catch (JsonException e)
        {
            LogUtils.Log($"配置表格式错误：{path}/Config/{jsonName} {e.Message}", true);
            return null;
        }
    }

    /// <summary>directory + "/Audio/" + type + "/" + name, else the same sound of "CommonResources/Audio/".</summary>
    public AudioClip? GetAudioClip(string audioName, string audioType, string path)
    {
        if (HotFixFor(3) is { } hf) return InvokeHotFix(hf, [audioName, audioType, path]) as AudioClip;
        return GetBundleFile<AudioClip>(path + "/Audio/" + audioType + "/" + audioName, true)
            ?? GetBundleFile<AudioClip>("CommonResources/Audio/" + audioType + "/" + audioName, true);
    }

    /// <summary>A copy of the layout directory + "/" + name, named as given.</summary>
    public SceneObject? GetPrefab(string objName, string path)
    {
        if (HotFixFor(2) is { } hf) return InvokeHotFix(hf, [objName, path]) as SceneObject;
        return Copy(path + "/" + objName, objName);
    }

    /// <summary>
    /// The component T of a copy of the layout directory + "/Prefab/" + name, the copy named after the
    /// layout; a copy without a T is destroyed again and null returned.
    /// </summary>
    public T? GetPrefab<T>(string prefabName, string path) where T : Component
    {
        if (HotFixFor(2) is { } hf) return InvokeHotFix(hf, [prefabName, path]) as T;
        return CopyWith<T>(path + "/Prefab/" + prefabName, prefabName);
    }

    /// <summary>The Panel of a copy of the layout directory + "/" + name + "/Prefab/" + name, the copy named after the panel.</summary>
    public Panel? GetPanel(string panelName, string path)
    {
        if (HotFixFor(2) is { } hf) return InvokeHotFix(hf, [panelName, path]) as Panel;
        return CopyWith<Panel>(path + "/" + panelName + "/Prefab/" + panelName, panelName);
    }

    /// <summary>A copy of the layout at the full path, named after its last segment without extension.</summary>
    public SceneObject? GetGameObjectByUI(string path)
    {
        if (HotFixFor(1) is { } hf) return InvokeHotFix(hf, [path]) as SceneObject;
        return Copy(path, LastSegment(path));
    }

    private SceneObject? Copy(string layoutPath, string name)
    {
        var layout = GetBundleFile<LayoutAsset>(layoutPath, true);
        if (layout is null) return null;
        var copy = layout.Instantiate();
        copy.name = name;
        return copy;
    }

    /// <summary>The component T of a named copy of the layout; a copy without a T is destroyed again.</summary>
    private T? CopyWith<T>(string layoutPath, string name) where T : Component
    {
        var copy = Copy(layoutPath, name);
        if (copy is null) return null;
        var component = copy.GetComponent<T>();
        if (component is null)
        {
            LogUtils.Log($"预制体 {layoutPath} 上没有组件 {typeof(T).Name}", true);
            DestroyImmediate(copy);
        }
        return component;
    }
}
