/*
 * Lets the script go on in every case, but may first show users without VIP the VIP card. The card
 * appears on the day's first pass and on passes more than Window after that pass's stamp. Stamps
 * are kept in Preferences, with one key pattern for VIP users and one for the others.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>The gate before AI use: users without VIP meet the VIP card, at most once a minute.</summary>
public sealed class LumoAIChartEvent_33 : LumoAIChartEventBase
{
    public const long Window = 60_000;
    public const string VipKey = "{0}_{1}_VIPClampAITime";
    public const string NormalKey = "{0}_{1}_NormalClampAINum";

    /// <summary>
    /// The date is part of the key, so yesterday's stamp is not found today.
    /// </summary>
    public static string Key(string pattern) =>
        string.Format(CultureInfo.InvariantCulture, pattern, UserInfoModel.UserId, LumoAIManager.DefaultDateText(LumoAIManager.Today()));

    public override void Execute(Action<LumoAIStepData>? action)
    {
        base.Execute(action);
        var now = HostRuntime.Current.Clock.UtcNow.ToUnixTimeMilliseconds();
        if (UserInfoModel.IsVip)
        {
            // A paying user is never held here; the day's first pass still leaves its stamp.
            var vipKey = Key(VipKey);
            if (!Preferences.HasKey(vipKey)) Preferences.SetString(vipKey, now.ToString(CultureInfo.InvariantCulture));
            InvokeEventAction(stepData);
            return;
        }
        var key = Key(NormalKey);
        if (Preferences.HasKey(key))
        {
            // The limit is inclusive: 60,000 ms after the stamp passes without the card, 60,001
            // does not. A stamp that does not parse also leads to the card.
            if (long.TryParse(Preferences.GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var stamp) && now - stamp <= Window)
            {
                InvokeEventAction(stepData);
                return;
            }
        }
        else Preferences.SetString(key, now.ToString(CultureInfo.InvariantCulture));
        if (Engine.node is { } node && node.vipBuyGuide is { } card && card) card.Show(LanguageConfig.LumoAIChart_VIPGuideTitle2, LanguageConfig.LumoAIChart_VIPGuideDes2);
        InvokeEventAction(stepData);
    }
}
