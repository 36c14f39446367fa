/*
 * Keeps a transform's parent and child links, and keeps the scene's root list, active state and
 * version counter in step with them. SetParent does the main work: it refuses cycles, moves the
 * links, drops cached rects, then passes on activity and raises notices. A transform without a
 * parent takes its sibling order from the scene's root list instead of a children list.
 */
using System.Numerics;

namespace Lumo.Host;

/// <summary>
/// The transform of every scene object: its place in the hierarchy and its rect.
/// Hierarchy lives here; rect geometry lives in the UI/Rects partial files.
/// </summary>
public sealed partial class RectTransform : Component
{
    internal readonly List<RectTransform> children = new();
    private RectTransform? parentTransform;

    public RectTransform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;
    public RectTransform GetChild(int index) => children[index];
    public IEnumerable<RectTransform> Children => children;

    public RectTransform root
    {
        // The null pattern tests the reference itself, bypassing HostObject's ==, which would read
        // a destroyed ancestor as null.
        get { var t = this; while (t.parentTransform is not null) t = t.parentTransform; return t; }
    }

    public void SetParent(RectTransform? newParent, bool worldPositionStays = true)
    {
        var scene = gameObject.Scene;
        scene.AssertMainThread();
        if (ReferenceEquals(newParent, parentTransform)) return;
        // The walk starts at the new parent itself, so parenting a transform to itself is refused
        // too, before anything has changed.
        for (var p = newParent; p is not null; p = p.parentTransform)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot become its own descendant.");

        var worldBefore = worldPositionStays ? CaptureWorldPlacement() : default;
        scene.NotifyHierarchy(this, b => b.OnBeforeTransformParentChanged());
        var oldParent = parentTransform;
        if (oldParent is not null) oldParent.children.Remove(this);
        else scene.UnregisterRoot(gameObject);
        // Must precede RegisterRoot, which adds the object only when its parent already reads
        // null.
        parentTransform = newParent;
        if (newParent is not null) newParent.children.Add(this);
        else scene.RegisterRoot(gameObject);
        if (worldPositionStays) RestoreWorldPlacement(worldBefore);
        OnHierarchyChanged();

        // A root counts as having an active parent. Moving an active object under an inactive one
        // sends false down the subtree, so its behaviours get the disabled notice and are then
        // skipped by OnTransformParentChanged, which reaches only active ones.
        var parentActive = newParent is null || newParent.gameObject.activeInHierarchyCache;
        scene.PropagateActive(gameObject, parentActive && gameObject.activeSelf);
        scene.NotifyHierarchy(this, b => b.OnTransformParentChanged());
        if (oldParent is not null) scene.NotifyObject(oldParent.gameObject, b => b.OnTransformChildrenChanged());
        if (newParent is not null) scene.NotifyObject(newParent.gameObject, b => b.OnTransformChildrenChanged());
    }

    public int GetSiblingIndex()
    {
        if (parentTransform is not null) return parentTransform.children.IndexOf(this);
        return gameObject.Scene.RootIndexOf(gameObject);
    }

    public void SetSiblingIndex(int index)
    {
        var list = parentTransform?.children;
        if (list is null) { gameObject.Scene.SetRootIndex(gameObject, index); return; }
        var current = list.IndexOf(this);
        // The index is the final position: with three children, int.MaxValue clamps to 2, and
        // after the removal leaves two, inserting at 2 appends.
        index = System.Math.Clamp(index, 0, list.Count - 1);
        if (current == index) return;
        list.RemoveAt(current);
        list.Insert(index, this);
        OnHierarchyChanged();
        gameObject.Scene.NotifyObject(parentTransform!.gameObject, b => b.OnTransformChildrenChanged());
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of names ("Viewport/Content").</summary>
    public RectTransform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/A//B" equals "A/B" and an empty path returns this
            // transform.
            if (part.Length == 0) continue;
            RectTransform? next = null;
            // The first match in sibling order is taken, inactive ones included, with no return to
            // a later sibling of the same name.
            foreach (var c in t.children) if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(RectTransform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t.parentTransform) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>The hierarchy above or below changed: cached rects and matrices are dropped.</summary>
    internal void OnHierarchyChanged()
    {
        InvalidateRects();
        if (gameObjectInternal is { } o) o.Scene.HierarchyVersion++;
    }
}
