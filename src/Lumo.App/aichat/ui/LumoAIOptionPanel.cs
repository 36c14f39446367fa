using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>
/// The host of the answer panels under the bubble list: shows the panel of a step's type and hands
/// the answered step to <see cref="closeAction"/>. Whoever shows it sets <see cref="closeAction"/> first.
/// </summary>
public sealed class LumoAIOptionPanel : HotFixBaseInheritMono
{
    [NonSerialized] public LumoAIChartNode? node;
    public SceneObject? inputOption;
    public SceneObject? singleOption;
    public SceneObject? multiOption;
    [NonSerialized] public Action<LumoAIStepData>? closeAction;
    /// <summary>The step the shown panel answers.</summary>
    [NonSerialized] public LumoAIStepData? showing;

    public void Init()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
    }

    public void Show(LumoAIStepData stepData)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [stepData]); return; }
        showing = stepData;
        if (inputOption) inputOption!.SetActive(stepData.resultType == LumoAIResultType.Input);
        if (singleOption) singleOption!.SetActive(stepData.resultType == LumoAIResultType.SingleSelect);
        if (multiOption) multiOption!.SetActive(stepData.resultType == LumoAIResultType.MultiSelect);
        gameObject.SetActive(true);
    }

    /// <summary>The answer is in: the list's bottom goes back, the host hides, the step goes on.</summary>
    public void Close(LumoAIStepData stepData)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [stepData]); return; }
        showing = null;
        if (node) node!.SetScrollBottom(0);
        gameObject.SetActive(false);
        closeAction?.Invoke(stepData);
    }

    public void Hide()
    {
        if (HotFix()) return;
        showing = null;
        gameObject.SetActive(false);
        if (node) node!.SetScrollBottom(0);
    }
}

/// <summary>A centred system line of the chat.</summary>
public sealed class LumoAIOptionSystemTip : HotFixBaseInheritMono
{
    public Text? desText;

    public void Show(string des)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [des]); return; }
        if (desText) desText!.text = MultilingualManager.GetTextDescribeFromId(des) ?? "";
        gameObject.SetActive(true);
    }
}
