using System.Collections;
using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A line chart: the series as a filled area under a polyline, an optional band along its top, a
/// tick under every value and one selectable column per value (the last selected). Ticks and
/// columns are built one frame after the area, when the plot area has its final size.
/// </summary>
public class BrokenLineDiagram : HotFixBaseInheritMono
{
    public float axisYMin;
    public float axisYMax;
    [NotSerialized] public List<float> values = new();
    public BrokenLineImage? lineImg;
    public SceneObject? bottomLineParent;
    public SceneObject? SelectLineParent;
    public SceneObject? bottomLine;
    public BrokenLineSelectItem? selectLine;
    [NotSerialized] public List<SceneObject> list = new();
    [NotSerialized] public List<BrokenLineSelectItem> listLine = new();
    public bool isShowTip;
    /// <summary>Thickness of the top band in value units; 0 draws none.</summary>
    public float outlineSize;
    public Color outlineColor = Color.white;
    [NotSerialized] public BrokenLineImage? outLine;
    public CommonAnimationNew? anim;

    public void CreateDiagram(List<float> values)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [values]); return; }
        ArgumentNullException.ThrowIfNull(values);
        this.values = values;
        var n = values.Count;
        if (lineImg)
        {
            lineImg!.width = n - 1;
            lineImg.height = axisYMax - axisYMin;
            var points = lineImg.allPoints;
            points.Clear();
            points.Add(Vector2.Zero);
            for (var i = 0; i < n; i++) points.Add(new Vector2(i, values[i] - axisYMin));
            points.Add(new Vector2(n - 1, 0));
        }
        // Hosted by the app object, so a chart closed meanwhile is skipped rather than stopping it.
        (Main.Instance ? (Behaviour)Main.Instance! : this).StartRoutine(LateLine());
        if (!lineImg) return;
        Rebuild(lineImg!);

        if (outlineSize != 0)
        {
            if (!outLine)
            {
                outLine = Instantiate(lineImg!, lineImg!.transform.parent);
                outLine.transform.SetAsFirstSibling();
            }
            var band = outLine!.allPoints;
            band.Clear();
            var source = lineImg!.allPoints;
            for (var i = 0; i < source.Count; i++)
                band.Add(i == 0 || i == source.Count - 1 ? source[i] : source[i] + new Vector2(0, outlineSize));
            outLine.height = lineImg.height;
            outLine.width = lineImg.width;
            outLine.color = outlineColor;
            Rebuild(outLine);
        }
        else if (outLine)
        {
            outLine!.gameObject.SetActive(false);
            outLine.enabled = false;
        }
        anim?.PlayAll();
    }

    private static void Rebuild(BrokenLineImage img)
    {
        img.gameObject.SetActive(false);
        img.gameObject.SetActive(true);
        img.enabled = true;
        img.SetVerticesDirty();
    }

    /// <summary>Ticks and columns after one end of frame, unless the chart went away meanwhile.</summary>
    public IEnumerator LateLine()
    {
        yield return WaitForUtils.WaitFrame;
        if (IsDestroyed) yield break;
        CreateBottomLine(values.Count);
        CreateSelectLine(values.Count);
    }

    /// <summary>The plot area's width (the area graphic's rect).</summary>
    private float AreaWidth => lineImg ? lineImg!.rectTransform.rect.width : 0;
    private float AreaHeight => lineImg ? lineImg!.rectTransform.rect.height : 0;

    /// <summary>Column spacing; a single value sits at x 0.</summary>
    private float Spacing(int count) => count > 1 ? AreaWidth / (count - 1) : 0;

    public void CreateBottomLine(int count)
    {
        Clear();
        if (!bottomLine || !bottomLineParent) return;
        var a = Spacing(count);
        for (var i = 0; i < count; i++)
        {
            var tick = Instantiate(bottomLine!, bottomLineParent!.transform);
            tick.SetActive(true);
            tick.transform.localScale = Vector3.One;
            tick.transform.anchoredPosition = new Vector2(a * i, 0);
            list.Add(tick);
        }
    }

    public void Clear()
    {
        foreach (var t in list) if (t) Destroy(t);
        list.Clear();
    }

    public void CreateSelectLine(int count)
    {
        ClearBrokenLineSelectItem();
        if (!selectLine || !SelectLineParent) return;
        var a = Spacing(count);
        for (var i = 0; i < count; i++)
        {
            var item = Instantiate(selectLine!, SelectLineParent!.transform);
            item.gameObject.SetActive(true);
            item.brokenLineDiagram = this;
            item.isShowTip = isShowTip;
            item.Init(values[i]);
            var t = item.rectTransform;
            t.anchoredPosition3D = new Vector3(a * i, 0, 0);
            t.sizeDelta = new Vector2(a, t.sizeDelta.Y);
            listLine.Add(item);
            if (i == count - 1)
            {
                item.Select();
                item.Refresh();
            }
        }
    }

    public void ClearBrokenLineSelectItem()
    {
        foreach (var item in listLine) if (item) Destroy(item.gameObject);
        listLine.Clear();
    }

    internal float PlotHeight => AreaHeight;
}
