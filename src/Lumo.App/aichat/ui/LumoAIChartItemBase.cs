using System.Collections;
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>
/// A bubble row: the typing animation first, then the content the controller picks, shown after the
/// typing delay (at once for history and later pieces of a streamed bubble).
/// </summary>
public class LumoAIChartItemBase : HotFixBaseInheritMono
{
    [NonSerialized] public LumoAIChartNode? node;
    [NonSerialized] public LumoAIStepData stepData = new();
    [NonSerialized] public LumoAIChartItemType chartType;
    public RectTransform? resultContent;
    public SceneObject? anim;
    public float animTime = 2;
    [NonSerialized] public float height;
    [NonSerialized] public LumoAIChartResultBase? resultItem;
    [NonSerialized] public bool isCache;
    [NonSerialized] public bool isDataReceiveEnd = true;
    [NonSerialized] public bool isCanTTS;
    [NonSerialized] public int dataIndex;
    /// <summary>The restored record this row shows (its place in the screen's history), or -1 for a row posted while the screen is open.</summary>
    [NonSerialized] public int historyIndex = -1;

    /// <summary>Whether the row shows a restored record; the list makes such rows only while they are in or near the view.</summary>
    public bool IsRestored => historyIndex >= 0;

    private RectTransform Rect => (RectTransform)transform;

    /// <summary>Shows the typing animation and grows the list by its height.</summary>
    public void WaitAnim()
    {
        if (HotFix()) return;
        if (anim)
        {
            anim!.SetActive(true);
            PlayCustomAnim();
            height = ((RectTransform)anim.transform).sizeDelta.Y;
        }
        Rect.sizeDelta = new Vector2(Rect.sizeDelta.X, height);
        if (IsRestored) node?.RestoredRowResized(this);
        else node?.SetContentLayout(height, true);
    }

    public virtual void Init()
    {
        if (HotFix()) return;
        if (dataIndex <= 0 && resultContent && node)
        {
            resultContent!.gameObject.SetActive(false);
            for (var i = resultContent.childCount - 1; i >= 0; i--) Destroy(resultContent.GetChild(i).gameObject);
            var template = node!.resultController!.GetChartResult(stepData);
            resultItem = Instantiate(template, resultContent);
            resultItem.gameObject.SetActive(false);
            resultItem.row = this;
            resultItem.Init();
        }
        isCanTTS = true;
        resultItem?.SetData(stepData, isDataReceiveEnd, true);
    }

    /// <summary>Shows the content, after the typing delay for a live whole bubble.</summary>
    public virtual void Open(Action<LumoAIChartItemBase?> done)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [done]); return; }
        if (animTime <= 0 || dataIndex > 0 || isCache)
        {
            CreateChartResult(done);
            return;
        }
        UIUtils.DelayExecuteAction(animTime, () =>
        {
            if (this) CreateChartResult(done);
        });
    }

    public void CreateChartResult(Action<LumoAIChartItemBase?> done)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [done]); return; }
        var content = resultItem;
        if (content is null)
        {
            done(null);
            return;
        }
        content.action = shown =>
        {
            if (!this) return;
            if (shown)
            {
                if (!IsRestored) node?.SetContentLayout(content.height - height, false);
                height = content.height;
                Rect.sizeDelta = new Vector2(Rect.sizeDelta.X, height);
                if (IsRestored) node?.RestoredRowResized(this);
            }
            if (anim) anim!.SetActive(false);
            if (resultContent) resultContent!.gameObject.SetActive(true);
            if (isDataReceiveEnd) done(shown ? this : null);
        };
        content.gameObject.SetActive(true);
        content.Open();
    }

    public virtual void PlayCustomAnim()
    {
        if (HotFix()) return;
    }
}
