using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Resources;

/// <summary>
/// Stand-in for the resource bundle service until it lands: the members the screens call, reading
/// the packaged bundle folder only (the local-version case).
/// </summary>
public sealed class BundleManager : HotFixBaseInheritMono
{
    private static BundleManager? instance;

    public static BundleManager Instance
    {
        get
        {
            if (instance == null)
            {
                var go = new SceneObject(nameof(BundleManager));
                DontDestroyOnLoad(go);
                instance = go.AddComponent<BundleManager>();
            }
            return instance!;
        }
    }

    private static string PackagedFolder => HostRuntime.Current.Device.PackagedAssetsPath + "/AssetBundle/Android/";

    public ResourceBundle? GetBundle(string path) => ResourceBundle.LoadFromFile(PackagedFolder + path.ToLowerInvariant());

    public T? GetBundleFile<T>(string path, bool unload) where T : HostObject
    {
        try
        {
            var lower = path.ToLowerInvariant();
            var bundle = ResourceBundle.LoadFromFile(PackagedFolder + lower);
            if (bundle is null) return null;
            var asset = bundle.LoadAsset<T>(Path.GetFileNameWithoutExtension(lower));
            if (unload) bundle.Unload(false);
            return asset;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            LogUtils.Log(e.Message, true);
            return null;
        }
    }

    public SceneObject? GetPrefab(string objectName, string directory) => Copy(directory + "/" + objectName, objectName);

    public Panel? GetPanel(string panelName, string directory) =>
        Copy(directory + "/" + panelName + "/Prefab/" + panelName, panelName)?.GetComponent<Panel>();

    public SceneObject? GetGameObjectByUI(string path) => Copy(path, Path.GetFileNameWithoutExtension(path));

    public Sprite? GetSprite(string spriteName, ResourceBundle? bundle) => bundle?.LoadAsset<Sprite>(spriteName.ToLowerInvariant());

    public JsonNode? GetJsonData(string jsonName, string directory)
    {
        var text = GetBundleFile<TextAsset>(directory + "/Config/" + jsonName, true)?.text;
        return string.IsNullOrEmpty(text) ? null : JsonNode.Parse(text);
    }

    private SceneObject? Copy(string path, string name)
    {
        var layout = GetBundleFile<LayoutAsset>(path, true);
        if (layout is null) return null;
        var go = layout.Instantiate();
        go.name = name;
        return go;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
