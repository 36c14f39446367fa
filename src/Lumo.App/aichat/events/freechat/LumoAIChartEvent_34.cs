/*
 * Runs a question-and-answer loop in which the user's remaining AI quota decides whether the next
 * input panel opens. Start leads to FirstInput, an answer leads to Ask, and the reply bubble's
 * callback, Shown, picks NextInput or an offer; nextId records the stage to re-enter. Both input
 * stages pass through Gate, which reads the user's current quota, while Shown uses the status and
 * count that came with the last reply.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>The new user's AI chat: quick replies fitted to their status, and the quota checked before every question.</summary>
public sealed class LumoAIChartEvent_34 : LumoAIChartEventBase
{
    public const string key = "NewUserScriptEvent34";
    /// <summary>
    /// CountKey puts the user id in front of this; the spelling is part of the stored name, so
    /// changing it loses saved counts.
    /// </summary>
    public const string toailCountKey = "AIChartEvent34TotailCount";

    /// <summary>
    /// Written with lastLeft by the reply's end message and read by Shown; Ask resets both so an
    /// earlier reply cannot decide the next stage.
    /// </summary>
    private ThirdAIStatus lastStatus = ThirdAIStatus.Normal;
    private int lastLeft;

    /// <summary>Per user, so another account on the device never sees this one's count.</summary>
    public static string CountKey => UserInfoModel.UserId + "_" + toailCountKey;

    /// <summary>
    /// Replies are separated by slashes. A null or unlisted status takes the last arm, and the
    /// listed ones must match the status text exactly.
    /// </summary>
    public static string QuickReplies(string? status) => status switch
    {
        "上小学" => "马上要考试了，很焦虑…/和最好的朋友闹别扭了/他们好像都不喜欢我/上课被老师点名了",
        "上初中" or "上高中" => "长得不好看，有点儿自卑/自己太内向了，没什么朋友…/感觉被同学孤立忽视了/考前焦虑怎么缓解",
        "上大学" or "考研考公" => "迷茫，不知道以后能做什么/生病了，最近状态有点差/和另一半吵架了/睡不好，升学压力很大…",
        "努力工作" or "正在创业" => "感觉工作枯燥没有意义…/时常觉得很孤独/身体总是不舒服/父母一直催婚，有点儿烦",
        "全职在家" => "迷茫，不知道能做什么…/和家人吵架了，很生气/ 最近睡眠不太好/总是很焦虑",
        "已退休" or "其他" => "迷茫，不知道能做什么…/ 总是很焦虑/ 最近睡眠不太好/和家人吵架了，很生气",
        _ => "压力很大，又不知道找谁说/和另一半吵架了/自己太内向了，没什么朋友/最近睡不好，总是很焦虑",
    };

    public override void Execute(Action<LumoAIStepData>? action)
    {
        base.Execute(action);
        if (HostRuntime.Current.Device.Platform == RuntimePlatform.IPhone && AppManager.CustomData.isExamine) ShowPackCard();
        if (Engine.curScriptData is { } script && script.type != LumoAIScriptEnum.Official)
        {
            var dayKey = UserInfoModel.UserId + "_" + key;
            var today = LumoAIManager.DefaultDateText(LumoAIManager.Today());
            // In a script that is not Official, the event runs only on the day first stamped:
            // stamped on day 1, it runs again that day, and on day 2 goes straight on. The stamp
            // is left alone then, so later days skip too.
            if (Preferences.HasKey(dayKey) && Preferences.GetString(dayKey) != today)
            {
                InvokeEventAction(stepData);
                return;
            }
            Preferences.SetString(dayKey, today);
        }
        switch (stepData.eventStepData.nextId)
        {
            case 1: FirstInput(); break;
            case 2: NextInput(); break;
            case 3: Ask(FreeChatEvents.RecordText(stepData, 0)); break;
            default: Start(); break;
        }
    }

    private void Start()
    {
        var state = stepData.eventStepData;
        state.stepId = 0;
        state.nextId = 1;
        AddEventCache(stepData, null);
        Engine.CreateSystemTip(LanguageConfig.LumoAIChart_SystemTip1);
        FirstInput();
    }

    private void FirstInput()
    {
        if (!Gate()) return;
        stepData.eventStepData.stepId = 1;
        CreateInputPanel(LanguageConfig.LumoAIChart_InputTip1 + "_" + QuickReplies(UserInfoModel.CurrentStatus), Answered);
    }

    private void NextInput()
    {
        if (!Gate()) return;
        stepData.eventStepData.stepId = 2;
        CreateInputPanel(LanguageConfig.LumoAIChart_InputTip1, Answered);
    }

    private void Answered(LumoAIStepData answer)
    {
        stepData.eventStepData.nextId = 3;
        Ask(answer.uiShowDes);
    }

    private void Ask(string text)
    {
        lastStatus = ThirdAIStatus.Normal;
        lastLeft = 0;
        var state = stepData.eventStepData;
        state.stepId = 3;
        // Set before sending, so re-entry during a reply opens the next input and does not ask
        // twice.
        state.nextId = 2;
        CreateTextItemWaitData(LumoAIChartItemType.Lumo, Shown);
        ThirdAIManager.Instance.SendChatMessage(text, (Action<ThirdAIMessage>)(m =>
        {
            var message = RuntimeTool.ReplaceIllicit(m.message, m.message.Length);
            // These values are taken only from the end message and must be stored before
            // InvokeTextData gets the end flag, since Shown reads them.
            if (m.isReviceEnd)
            {
                Preferences.SetInt(CountKey, m.toailCount);
                lastStatus = m.status;
                lastLeft = m.leftCount;
            }
            InvokeTextData(message, m.index, m.isReviceEnd, true);
        }));
    }

    private void Shown()
    {
        switch (lastStatus)
        {
            case ThirdAIStatus.NoCount: VipOffer(); break;
            case ThirdAIStatus.NoTime: PackageOffer(); break;
            // The when applies to both statuses. A VIP user with time left but lastLeft 0 goes
            // through VipOffer and PackageOffer to NextInput and can still ask.
            case ThirdAIStatus.Default or ThirdAIStatus.Normal when lastLeft <= 0: VipOffer(); break;
            default: NextInput(); break;
        }
    }

    private static UserInfoData? Record => UserInfoModel.Instance.data;

    /// <summary>Passes while the user may ask; otherwise makes the offer and leaves the event waiting.</summary>
    private bool Gate()
    {
        var left = Record?.aiLeftCount ?? 0;
        if (UserInfoModel.IsVip)
        {
            if (UserInfoModel.AILeftTime > 0 || left > 0) return true;
            PackageOffer();
            return false;
        }
        if (left > 0) return true;
        VipOffer();
        return false;
    }

    private void PackageOffer()
    {
        var left = Record?.aiLeftCount ?? 0;
        // Only users without VIP are sent on to VipOffer, and VipOffer sends only VIP users here,
        // so the two cannot call each other endlessly.
        if (UserInfoModel.IsVip && UserInfoModel.AILeftTime <= 0 && left <= 0) ShowPackCard();
        else if (!UserInfoModel.IsVip && left <= 0) VipOffer();
        else NextInput();
    }

    private void VipOffer()
    {
        if (UserInfoModel.IsVip)
        {
            PackageOffer();
            return;
        }
        // The count saved from the last finished reply wins over the user record's; with neither,
        // 0 is shown.
        var count = Preferences.HasKey(CountKey) ? Preferences.GetInt(CountKey) : Record?.aiTotilCount ?? 0;
        var title = string.Format(CultureInfo.InvariantCulture, MultilingualManager.GetTextDescribeFromId(LanguageConfig.LumoAIChart_VIPGuideTitle2) ?? "{0}", count);
        if (Engine.node is { } node && node.vipBuyGuide is { } card && card) card.Show(title, LanguageConfig.LumoAIChart_VIPGuideDes2);
    }

    private static void ShowPackCard()
    {
        if (Engine.node is { } node && node.buyAIService is { } card && card) card.Show();
    }
}
