using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>A landing marker for one bird of a selected run, in the shape of the run's look.</summary>
public sealed class Game6Target : HotFixBaseInheritMono
{
    public Image? bgImage;
    public List<Sprite?> bgs = new();

    public void Init(int itemBgIndex, Vector3 position)
    {
        if (bgImage && itemBgIndex >= 0 && itemBgIndex < bgs.Count) bgImage!.sprite = bgs[itemBgIndex];
        transform.localPosition = position;
        var s = transform.localScale;
        transform.localScale = new Vector3(Game6Curves.HalfScale(position.X) * MathF.Abs(s.X), s.Y, s.Z);
    }
}
