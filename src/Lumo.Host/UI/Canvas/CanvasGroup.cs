namespace Lumo.Host;

/// <summary>Fades and gates a subtree: alpha multiplies down the tree, interactable and hit blocking too.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float alphaValue = 1f;
    private bool interactableValue = true, blocksRaycastsValue = true, ignoreParentGroupsValue;

    public float alpha { get => alphaValue; set { var v = Mathf.Clamp01(value); if (v != alphaValue) { alphaValue = v; Changed(); } } }
    public bool interactable { get => interactableValue; set { if (value != interactableValue) { interactableValue = value; Changed(); } } }
    public bool blocksRaycasts { get => blocksRaycastsValue; set { if (value != blocksRaycastsValue) { blocksRaycastsValue = value; Changed(); } } }
    public bool ignoreParentGroups { get => ignoreParentGroupsValue; set { if (value != ignoreParentGroupsValue) { ignoreParentGroupsValue = value; Changed(); } } }

    protected override void OnEnabled() => Changed();
    protected override void OnDisabled() => Changed();

    private void Changed([System.Runtime.CompilerServices.CallerMemberName] string member = "")
    {
        if (gameObjectInternal is null) return;
        gameObject.Scene.AssertMainThread("CanvasGroup.", member);
        gameObject.Scene.NotifyHierarchy(transform, b => b.OnCanvasGroupChanged());
    }

    /// <summary>The alpha of everything at this object: the product of enabled groups up to one that ignores its parents.</summary>
    public static float EffectiveAlpha(RectTransform t)
    {
        var a = 1f;
        for (var p = t; p is not null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            a *= g.alphaValue;
            if (g.ignoreParentGroupsValue) break;
        }
        return a;
    }

    /// <summary>False when an enabled group at or above the object turns interaction off.</summary>
    public static bool AllowsInteraction(RectTransform t)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            if (!g.interactableValue) return false;
            if (g.ignoreParentGroupsValue) break;
        }
        return true;
    }

    /// <summary>False when an enabled group at or above the object lets pointer hits through.</summary>
    public static bool BlocksHits(RectTransform t)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            if (!g.blocksRaycastsValue) return false;
            if (g.ignoreParentGroupsValue) break;
        }
        return true;
    }
}
