using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// Opens the one live page under the root canvas. Creating another page destroys the current one
/// with everything attached under it; a history of page names allows going back.
/// </summary>
public sealed class PageManager : HotFixBase
{
    public const string DefaultPageDirectoryPath = "UIResources/Pages";
    public const string FrameworkPageDirectoryPath = "Framework/Pages";

    private PageManager() { }

    public static PageManager Instance => ScreenState.Current.pageManager ??= new PageManager();

    /// <summary>Page names, oldest first (one list per host).</summary>
    public static List<string> pageHistory => ScreenState.Current.pageHistory;

    public Page? currentPage;

    public static string GetPageType<T>() where T : Page => typeof(T).Name;

    public T? OpenPage<T>(string path) where T : Page => OpenPageAc(GetPageType<T>(), path) as T;

    public Page? OpenPage(string pageName, string path)
    {
        if (HotFixFor(2) is { } hf) return InvokeHotFix(hf, [pageName, path]) as Page;
        return OpenPageAc(pageName, path);
    }

    /// <summary>The first active T under the root canvas.</summary>
    public T? GetPage<T>() where T : Page => UIUtils.RootCanvas is { } root ? root.gameObject.GetComponentInChildren<T>() : null;

    public Page? OpenPageAc(string pagePath, string path)
    {
        if (HotFixFor(2) is { } hf) return InvokeHotFix(hf, [pagePath, path]) as Page;
        var page = CreatePage(pagePath, path);
        if (page is null) return null;
        page.transform.SetAsFirstSibling();
        page.Open();
        // Only a page found under the root canvas (not created here) is not current at this point.
        if (page != currentPage) AudioManager.Instance.PlayMusic(Path.GetFileNameWithoutExtension(pagePath), path + "/" + pagePath);
        return page;
    }

    public void OpenLastPage()
    {
        if (HotFix()) return;
        var history = pageHistory;
        if (history.Count > 1) OpenPageAc(history[^2], DefaultPageDirectoryPath);
    }

    /// <summary>The current page of that name, or a page loaded from path/pagePath or path/pagePath/Prefab/name.</summary>
    public Page? CreatePage(string? pagePath, string path)
    {
        if (HotFixFor(2) is { } hf) return InvokeHotFix(hf, [pagePath, path]) as Page;
        if (string.IsNullOrEmpty(pagePath)) return null;
        var name = Path.GetFileNameWithoutExtension(pagePath);
        if (currentPage && currentPage!.name == name) return currentPage;

        var root = UIUtils.RootCanvas;
        if (root is not null && root.gameObject.GetComponentInChildren<Page>(true) is { } found && found.name == pagePath) return found;

        ResourceBundle? sprites = null;
        var instance = BundleManager.Instance.GetGameObjectByUI(path + "/" + pagePath);
        if (instance is null)
        {
            sprites = BundleManager.Instance.GetBundle(path + "/" + pagePath + "/Sprite");
            var prefabPath = path + "/" + pagePath + "/Prefab/" + name;
            instance = BundleManager.Instance.GetGameObjectByUI(prefabPath);
            if (instance is null)
            {
                LogUtils.LogError("找不到路径: " + prefabPath);
                sprites?.Unload(true);
                return null;
            }
        }
        if (root is not null) MiscUtils.AttachAndReset(instance, root);

        var page = instance.GetComponent<Page>();
        if (page is null)
        {
            LogUtils.LogError("找不到预制体上包含的Page组件: " + name);
            // The current page stays: the stray copy and its bundle go again.
            HostObject.DestroyImmediate(instance);
            sprites?.Unload(true);
            return null;
        }
        DestroyCurrentPage(instance.name);
        currentPage = page;
        page.InitData(sprites, path);
        page.Init();
        return page;
    }

    public void DestroyCurrentPage(string newPageName)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [newPageName]); return; }
        if (currentPage) DestroyPage(currentPage!);
        RefreshHistory(newPageName);
    }

    /// <summary>Closes the page and destroys it at once with every node under it, then releases unused assets.</summary>
    public void DestroyPage(Page page)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [page]); return; }
        page.Close();
        if (page.spriteAB is { } bundle)
        {
            bundle.Unload(true);
            page.spriteAB = null;
        }
        AudioManager.Instance.ClearAllTempAudio();
        HostObject.DestroyImmediate(page.gameObject);
        if (ReferenceEquals(currentPage, page)) currentPage = null;
        ResourceBundle.UnloadUnusedAssets();
    }

    /// <summary>Appends name, or cuts the history back to its first entry of name.</summary>
    public void RefreshHistory(string name)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [name]); return; }
        var history = pageHistory;
        var i = history.IndexOf(name);
        if (i < 0 || i == history.Count - 1)
        {
            history.Add(name);
            return;
        }
        history.RemoveRange(i + 1, history.Count - i - 1);
    }
}
