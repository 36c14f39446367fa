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
    public LumoAIOptionInput? inputOption;
    public LumoAIOptionSingleSetect? singleOption;
    public LumoAIMultiOptionSelect? multiOption;
    [NonSerialized] public Action<LumoAIStepData>? closeAction;
    /// <summary>The step the shown panel answers.</summary>
    [NonSerialized] public LumoAIStepData? showing;

    public void Init()
    {
        if (HotFix()) return;
        if (inputOption)
        {
            inputOption!.optionPanel = this;
            inputOption.Init();
        }
        if (singleOption)
        {
            singleOption!.optionPanel = this;
            singleOption.Init();
        }
        if (multiOption)
        {
            multiOption!.optionPanel = this;
            multiOption.Init();
        }
        gameObject.SetActive(false);
    }

    /// <summary>The free-text panel with its send check stored.</summary>
    public LumoAIOptionInput? GetIniputOption(Func<bool>? sendAction)
    {
        if (HotFixFor(1) is { } hf) return InvokeHotFix(hf, [sendAction]) as LumoAIOptionInput;
        if (inputOption) inputOption!.SetInputEvent(sendAction);
        return inputOption;
    }

    public void Show(LumoAIStepData stepData)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [stepData]); return; }
        showing = stepData;
        if (inputOption) inputOption!.gameObject.SetActive(stepData.resultType == LumoAIResultType.Input);
        if (singleOption) singleOption!.gameObject.SetActive(stepData.resultType == LumoAIResultType.SingleSelect);
        if (multiOption) multiOption!.gameObject.SetActive(stepData.resultType == LumoAIResultType.MultiSelect);
        gameObject.SetActive(true);
        switch (stepData.resultType)
        {
            case LumoAIResultType.Input when inputOption:
                inputOption!.stepData = stepData;
                inputOption.Open();
                break;
            case LumoAIResultType.SingleSelect when singleOption:
                singleOption!.stepData = stepData;
                singleOption.CreateItem();
                break;
            case LumoAIResultType.MultiSelect when multiOption:
                multiOption!.stepData = stepData;
                multiOption.CreateItem();
                break;
        }
    }

    /// <summary>The answer is in: the list's bottom goes back, the host hides, the step goes on.</summary>
    public void Close(LumoAIStepData stepData)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [stepData]); return; }
        showing = null;
        ForgetStep();
        if (node) node!.SetScrollBottom(0);
        gameObject.SetActive(false);
        closeAction?.Invoke(stepData);
    }

    // A panel answers its step once; the answered step is no longer theirs.
    private void ForgetStep()
    {
        if (inputOption) inputOption!.stepData = null;
        if (singleOption) singleOption!.stepData = null;
        if (multiOption) multiOption!.stepData = null;
    }

    public void Hide()
    {
        if (HotFix()) return;
        showing = null;
        ForgetStep();
        gameObject.SetActive(false);
        if (node) node!.SetScrollBottom(0);
    }
}
