using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>One row of a hub group; its cards are children of the rect that carries the animation.</summary>
public sealed class DoduDeGroupTypeItemBase : HotFixBaseInheritMono
{
    public CommonAnimationNew? anim;

    /// <summary>The position clip the group played last on this row.</summary>
    [NonSerialized] public int lastClip = -1;

    /// <summary>Where the row's cards go.</summary>
    public RectTransform Cells => anim ? anim!.rectTransform : rectTransform;

    public void Open() => gameObject.SetActive(true);

    public void Hide() => gameObject.SetActive(false);
}
