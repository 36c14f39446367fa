using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// The tip layer over the whole root canvas: pools tip items per kind, draws the newest on top and
/// closes the loading overlay whenever a tip is shown. There is no queue: every tip shows at once.
/// </summary>
public sealed class TipManager : HotFixBaseInheritMono
{
    public const string TipPrefabPath = "Framework/Tips";

    /// <summary>The pool: per kind, the items made so far, in creation order.</summary>
    [NonSerialized] public readonly Dictionary<TipType, List<TipItem>> tips = new();
    /// <summary>The item shown last.</summary>
    public TipItem? curTip;

    /// <summary>The live manager; a new one (with an empty pool) when none exists or its object was destroyed.</summary>
    public static TipManager Instance
    {
        get
        {
            var state = ScreenState.Current;
            if (state.tipManager is { } live && live) return live;
            return state.tipManager = Create();
        }
    }

    private static TipManager Create()
    {
        var go = new SceneObject(nameof(TipManager));
        var rect = go.transform;
        if (UIUtils.RootCanvas is { } root) rect.SetParent(root, false);
        rect.localPosition = Vector3.Zero;
        rect.localRotation = Quaternion.Identity;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.offsetMin = Vector2.Zero;
        rect.offsetMax = Vector2.Zero;
        return go.AddComponent<TipManager>();
    }

    /// <summary>Destroys the tip layer (with any tip on it) if one exists; the next use builds a fresh one.</summary>
    internal static void DestroyLayer()
    {
        var state = ScreenState.Current;
        if (state.tipManager is { } live && live) Destroy(live.gameObject);
        state.tipManager = null;
    }

    public void OpenTip(TipType tipType, string describe, float waitTime, Action? sureAction, Action? cancelAction, string sureSt, string cancelSt)
    {
        if (HotFixFor(7) is { } hf) { InvokeHotFix(hf, [tipType, describe, waitTime, sureAction, cancelAction, sureSt, cancelSt]); return; }
        // Tips are drawn over pages, nodes and loading panels.
        transform.SetAsLastSibling();
        var item = GetOrCreateTip(tipType);
        if (item is null) return;
        curTip = item;
        MiscUtils.AttachAndReset(item.gameObject, transform);
        if (item.transform.childCount > 1) item.transform.GetChild(1).localRotation = Quaternion.Identity;
        // Undo what an earlier exit left on the item's keyframe animation.
        if (item.GetComponent<CommonAnimation>() is { } keyframes)
        {
            keyframes.isFoward = true;
            keyframes.scaleEndAction = null;
        }
        item.gameObject.SetActive(true);
        item.Show(describe, waitTime, sureAction, cancelAction, sureSt, cancelSt);
        LoadingManager.Instance.Close();
    }

    /// <summary>A free pooled item of the kind, or a new one from its layout; null when the layout can't be loaded.</summary>
    public TipItem? GetOrCreateTip(TipType tipType)
    {
        if (HotFixFor(1) is { } hf) return InvokeHotFix(hf, [tipType]) as TipItem;
        if (tips.TryGetValue(tipType, out var pool))
        {
            foreach (var free in pool)
            {
                if (free.isEnable || !free) continue;
                free.isEnable = true;
                return free;
            }
        }
        var go = BundleManager.Instance.GetPrefab(tipType.ToString(), TipPrefabPath);
        if (go is null) return null;
        var item = go.GetComponent<TipItem>();
        if (item is null)
        {
            DestroyImmediate(go);
            return null;
        }
        item.isEnable = true;
        go.transform.SetParent(transform, false);
        item.Init();
        if (pool is null) tips[tipType] = pool = new List<TipItem>();
        pool.Add(item);
        return item;
    }

    /// <summary>The back key's close of a tip: its cancel action, then its Close.</summary>
    public void CloseTargetTip(TipItem? tipItem)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [tipItem]); return; }
        if (tipItem is null) return;
        tipItem.cancelAction?.Invoke();
        tipItem.Close();
    }

    /// <summary>Closes every pooled item, in use or not, without running any action.</summary>
    public void CloseAllTip()
    {
        if (HotFix()) return;
        foreach (var pool in tips.Values)
            foreach (var item in pool.ToArray())
                if (item) item.Close();
    }
}
