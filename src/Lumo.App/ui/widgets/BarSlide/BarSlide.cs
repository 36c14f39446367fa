/*
 * Wires tab clicks to PlaySlide on the first frame, sizes the marker 0.1 s later and, after 0.2 s,
 * slides it to the tab that is switched on. PlaySlide reparents the marker, gives a path of world
 * positions to the CommonAnimation on it and corrects the end position when that finishes. The
 * public methods and OnFirstFrame first check for a hot fix and skip their own body when there is
 * one.
 */
using System.Collections;
using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// The marker under a tab strip: on a tab's click it moves there along one axis, wobbles 10 units to
/// each side and settles exactly on the tab, becoming the tab's first child (drawn under its content).
/// At start it goes by itself to the tab whose toggle is on.
/// </summary>
public class BarSlide : HotFixBaseInheritMono
{
    public const float Wobble = 10f;
    public const float DefaultMoveDelay = 0.2f;
    public const float WidthDelay = 0.1f;

    public SceneObject? slider;
    public bool horizontal;
    public bool vertical;
    public bool isSetDefaultPos = true;
    public float slideTime = 0.3f;
    public List<SceneObject> targetItems = new();
    /// <summary>The marker's width; 0 takes the width of this object's first child.</summary>
    public float barWidth;

    protected override void OnFirstFrame()
    {
        if (HotFix()) return;
        if (isSetDefaultPos) StartRoutine(MoveToDefault());
        // Clicks are wired once, for the items listed by now; AddTargetItem and SetTargetItemList
        // change only the list.
        foreach (var item in targetItems)
            if (PyxoEventListener.Get(item) is { } listener) listener.onClick += PlaySlide;
        UIUtils.DelayExecuteAction(WidthDelay, ConfigureBarWidth);
    }

    private IEnumerator MoveToDefault()
    {
        yield return WaitForUtils.WaitForSecond(DefaultMoveDelay);
        // Loops over a copy, so the list may change meanwhile. If several toggles are on, the
        // marker ends under the last of them.
        foreach (var item in targetItems.ToArray())
            if (item != null && item.GetComponent<Toggle>() is { isOn: true }) PlaySlide(item);
    }

    public void ConfigureBarWidth()
    {
        if (HotFix()) return;
        // Also runs from a delayed call, by which time the component or the marker may have been
        // destroyed.
        if (!this || slider is not { } marker || !marker) return;
        var rect = marker.transform;
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, barWidth != 0 ? barWidth : FirstChildWidth());
        LogWidths();
    }

    /// <summary>
    /// Only stores the width; ConfigureBarWidth applies it, so a change made after that has run
    /// needs another call to it.
    /// </summary>
    public void SetWidthManually(float width)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [width]); return; }
        barWidth = width;
    }

    public void AddTargetItem(SceneObject target)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [target]); return; }
        targetItems.Add(target);
    }

    public void SetTargetItemList(List<SceneObject> list)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [list]); return; }
        // Copied before the clear, since a caller may pass targetItems itself, which would then be
        // emptied before it is read.
        var items = list.ToList();
        targetItems.Clear();
        targetItems.AddRange(items);
    }

    public void PlaySlide(SceneObject? go)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [go]); return; }
        LogWidths();
        if (slider is not { } marker || !marker) return;
        if (go == null)
        {
            marker.SetActive(false);
            return;
        }
        var rect = marker.transform;
        // Keeps the world position across the change of parent, so the slide starts where the
        // marker was.
        rect.SetParent(go!.transform, true);
        rect.SetAsFirstSibling();

        var anim = marker.GetComponent<CommonAnimation>() ?? marker.AddComponent<CommonAnimation>();
        // The component is reused from slide to slide, so the old points must go before new ones
        // are added.
        anim.Clear();
        anim.point = true;
        anim.caSpace = CommonAnimation.CASpace.TransformWorld;
        var now = rect.position;
        var target = go.transform.position;
        if (horizontal)
        {
            // From x 100 to a tab at x 300 the path is 100, 300, 290, 310, 300. With both axes
            // set, horizontal wins.
            anim.pointList.AddRange([now, new(target.X, now.Y, 0), new(target.X - Wobble, now.Y, 0), new(target.X + Wobble, now.Y, 0), new(target.X, now.Y, 0)]);
        }
        else if (vertical)
        {
            anim.pointList.AddRange([now, new(now.X, target.Y, 0), new(now.X, target.Y - Wobble, 0), new(now.X, target.Y + Wobble, 0), new(now.X, target.Y, 0)]);
        }
        anim.pointTime = slideTime;
        // Reads the tab's position afresh, because the tab may have moved since the path was
        // computed, and corrects only the slide axis. Either object may be gone by then, hence the
        // check.
        anim.pointEndAction = () =>
        {
            if (!marker || go == null) return;
            var p = marker.transform.position;
            var on = go.transform.position;
            marker.transform.position = horizontal ? new Vector3(on.X, p.Y, p.Z) : vertical ? new Vector3(p.X, on.Y, p.Z) : p;
        };
        anim.Play();
    }

    private float FirstChildWidth() => transform.childCount > 0 ? transform.GetChild(0).rect.width : 0;

    private void LogWidths()
    {
        var sliderWidth = slider is { } m && m ? m.transform.rect.width : 0;
        HostRuntime.Current.Log.Log($"oneWidth:::::{FirstChildWidth()}-----sliderWidth:::::{sliderWidth}");
    }
}
