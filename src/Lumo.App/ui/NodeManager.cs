using System.Runtime.CompilerServices;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// The node stack, bottom to top. A node is added when it is created, moved to the top when it is
/// opened again and removed by its teardown. Nodes are found by the name of their type, which is
/// also the name of their layout.
/// </summary>
public static partial class NodeManager
{
    public const string DefaultNodeDirectoryPath = "UIResources/Nodes";
    public const string FrameWorkNodePath = "Framework/Nodes";

    /// <summary>The open nodes, bottom to top (one list per host).</summary>
    public static List<Node> nodes => ScreenState.Current.nodes;

    /// <summary>The node created most recently.</summary>
    public static Node? curNode
    {
        get => ScreenState.Current.curNode;
        set => ScreenState.Current.curNode = value;
    }

    public static T? OpenNode<T>(bool isCloseLastNode, string directoryPath) where T : Node =>
        OpenNodeAc(typeof(T).Name, directoryPath, isCloseLastNode, UISwitchAnimationType.MoveFromRight) as T;

    public static T? OpenNode<T>(UISwitchAnimationType animType, bool isCloseLastNode) where T : Node =>
        OpenNodeAc(typeof(T).Name, DefaultNodeDirectoryPath, isCloseLastNode, animType) as T;

    public static Node? OpenNodeAc(string nodeName, string directoryPath, bool isCloseLastNode, UISwitchAnimationType animType)
    {
        if (HotFixFor() is { } hf) return InvokeHotFix(hf, [nodeName, directoryPath, isCloseLastNode, animType]) as Node;
        var node = CreateNode(nodeName, directoryPath);
        if (node is null) return null;
        node.transform.SetAsLastSibling();
        // The node leaves the way it came in.
        if (node.animationMian is { } anim && anim)
        {
            anim.enterAnimationType = animType;
            anim.exitAnimationType = animType;
        }
        node.Open();
        node.RefreshView();
        if (isCloseLastNode) CloseLastNode();
        return node;
    }

    /// <summary>The node from the stack, or a new one loaded from its layout and initialised (hidden); null when it can't be made.</summary>
    public static Node? CreateNode(string? nodeName, string directoryPath)
    {
        if (HotFixFor() is { } hf) return InvokeHotFix(hf, [nodeName, directoryPath]) as Node;
        if (string.IsNullOrEmpty(nodeName)) return null;
        var list = nodes;
        if (GetNode(nodeName) is { } open)
        {
            list.Remove(open);
            list.Add(open);
            return open;
        }

        var log = HostRuntime.Current.Log;
        var spritePath = directoryPath + "/" + nodeName + "/Sprite";
        var sprites = BundleManager.Instance.GetBundle(spritePath);
        if (sprites is null) log.Log("找不到路径: " + spritePath + "，如果没有Sprite请忽略");

        var prefabPath = directoryPath + "/" + nodeName + "/Prefab/" + nodeName;
        var instance = BundleManager.Instance.GetPrefab(nodeName, directoryPath + "/" + nodeName + "/Prefab");
        if (instance is null)
        {
            log.Error("找不到路径: " + prefabPath);
            // Nothing else may change: the sprite bundle opened for it is closed again.
            sprites?.Unload(true);
            return null;
        }
        if (NodeParent() is { } parent) MiscUtils.AttachAndReset(instance, parent);

        var node = instance.GetComponent<Node>();
        if (node is null)
        {
            log.Error("找不到预制体上包含的Node组件: " + nodeName);
            HostObject.DestroyImmediate(instance);
            sprites?.Unload(true);
            return null;
        }
        curNode = node;
        node.directoryPath = directoryPath;
        node.spriteAB = sprites;
        node.Init();
        list.Add(node);
        return node;
    }

    // The hook prologue of the static operations: the script class of NodeManager takes them over by name alone.
    private static ScriptMethod? HotFixFor([CallerMemberName] string caller = "") =>
        HotFixHook.CheckHotFixStaticMethod(typeof(NodeManager), caller, out _);

    private static object? InvokeHotFix(ScriptMethod method, object?[] args) => HotFixHook.InvokeStaticHotFix(method, args);

    /// <summary>Nodes hang under the current page; before any page exists, under the root canvas.</summary>
    private static RectTransform? NodeParent()
    {
        if (PageManager.Instance.currentPage is { } page && page) return page.transform;
        return UIUtils.RootCanvas;
    }

    /// <summary>The first node from the bottom whose object is named nodeName.</summary>
    public static Node? GetNode(string nodeName)
    {
        if (HotFixFor() is { } hf) return InvokeHotFix(hf, [nodeName]) as Node;
        foreach (var n in nodes)
            if (n && n.name == nodeName) return n;
        return null;
    }

    public static T? GetNode<T>() where T : Node => GetNode(typeof(T).Name) as T;

    /// <summary>Closes the node named after T (it is destroyed when its exit transition ends).</summary>
    public static void CloseNode<T>() where T : Node => GetNode<T>()?.Close();

    /// <summary>Destroys the node named after T at once: no transition, no change effect.</summary>
    public static void DestroyNode<T>() where T : Node => GetNode<T>()?.DestroyNode();

    /// <summary>The node second from the top; null with fewer than two.</summary>
    public static Node? GetLastNode()
    {
        if (HotFixFor() is { } hf) return InvokeHotFix(hf, []) as Node;
        var list = nodes;
        return list.Count < 2 ? null : list[^2];
    }

    /// <summary>The node created last while it lives, else the top node (which becomes it).</summary>
    public static Node? GetCurNode()
    {
        if (HotFixFor() is { } hf) return InvokeHotFix(hf, []) as Node;
        if (curNode is { } cur && cur) return cur;
        var list = nodes;
        curNode = list.Count == 0 ? null : list[^1];
        return curNode;
    }

    /// <summary>Destroys every node from the bottom up and empties the stack at once (logout).</summary>
    public static void DestoryAllNode()
    {
        if (HotFixFor() is { } hf) { InvokeHotFix(hf, []); return; }
        var list = nodes;
        foreach (var n in list.ToArray()) n.DestroyNode();
        list.Clear();
    }
}
