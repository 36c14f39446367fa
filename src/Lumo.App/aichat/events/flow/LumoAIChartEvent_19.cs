/*
 * Compares the user's total login days with the list in resultDes and, on a match, requests a
 * coupon, posts the reward text and then the entrance item. Without a match, or when the request's
 * second callback runs in a live event, the script goes on directly. AfterEntrance decides by skip
 * how it goes on after the entrance.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>19: on a listed login-day count, a coupon and the VIP entrance.</summary>
public sealed class LumoAIChartEvent_19 : LumoAIChartEventBase
{
    public const string RewardFormat = "哇！你已经坚持来训练{0}天啦，送你一个小奖品鼓励一下吧";
    public bool isRequest;

    public override void Execute(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        continuation = action;
        var days = UserInfoModel.LoginTotalDays;
        foreach (var entry in (stepData.resultDes ?? "").Split(','))
        {
            // Entries are parsed only up to the first match; one that fails to parse before that
            // ends the method.
            if (!TryParseId(entry, out var count)) return;
            if (count != days) continue;
            isRequest = true;
            break;
        }
        if (!isRequest)
        {
            action?.Invoke(stepData);
            return;
        }
        MessageProcessor.Instance.RequestCoupon(WhileLive<Protocol.RequestCoupon_S2C>(_ =>
            CreateTextItem(string.Format(CultureInfo.InvariantCulture, RewardFormat, days), () =>
                CreateEterncteItem("1", stepData.skip, () => AfterEntrance(action)))),
            () =>
            {
                if (IsLive) action?.Invoke(stepData);
            });
    }

    private void AfterEntrance(Action<LumoAIStepData>? action)
    {
        var record = stepData;
        switch (record.skip)
        {
            case -1:
                action?.Invoke(record);
                break;
            case 0:
                // The run number is captured so that a link finished after another run has begun
                // does not move that run on.
                var run = Engine.runNumber;
                Engine.jumpLinkCompleteAction = () =>
                {
                    if (run == Engine.runNumber) action?.Invoke(record);
                };
                break;
            // Skip 1: the card's skip button moves the script on.
        }
    }
}
