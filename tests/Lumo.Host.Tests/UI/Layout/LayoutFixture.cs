using System.Numerics;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.UI.Layout;

/// <summary>Rects for layout tests, and where a child sits measured from its parent's top-left corner.</summary>
internal static class LayoutFixture
{
    /// <summary>A root rect covering world (0, 0)–(w, h).</summary>
    public static RectTransform Area(float w, float h, string name = "area")
    {
        var t = new SceneObject(name).transform;
        t.pivot = Vector2.Zero;
        t.sizeDelta = new Vector2(w, h);
        return t;
    }

    /// <summary>A child with a layout element giving its preferred size.</summary>
    public static RectTransform Item(RectTransform parent, float preferredWidth, float preferredHeight, string name = "item")
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, false);
        var e = o.AddComponent<LayoutElement>();
        e.preferredWidth = preferredWidth;
        e.preferredHeight = preferredHeight;
        return o.transform;
    }

    public static LayoutElement Element(this RectTransform t) => t.gameObject.GetComponent<LayoutElement>()!;

    /// <summary>(left, top, width, height) of the child in world units, from the parent's top-left corner.</summary>
    public static float[] Box(RectTransform child)
    {
        var p = new Vector3[4];
        child.parent!.GetWorldCorners(p);
        var c = new Vector3[4];
        child.GetWorldCorners(c);
        return [c[0].X - p[1].X, p[1].Y - c[2].Y, c[2].X - c[0].X, c[2].Y - c[0].Y];
    }

    /// <summary>Compares the boxes of the children with the expected four numbers per child.</summary>
    public static void Boxes(float[] expected, params RectTransform[] children)
    {
        Assert.Equal(expected.Length, children.Length * 4);
        for (var i = 0; i < children.Length; i++)
        {
            var box = Box(children[i]);
            for (var k = 0; k < 4; k++)
            {
                var e = expected[i * 4 + k];
                if (MathF.Abs(box[k] - e) > 1e-2f)
                    Assert.Fail($"child {i} ({children[i].gameObject.name}): expected box [{string.Join(", ", expected[(i * 4)..(i * 4 + 4)])}], got [{string.Join(", ", box)}]");
            }
        }
    }
}
