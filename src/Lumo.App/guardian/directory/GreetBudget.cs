using System.Collections;
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>
/// A guardian's daily greeting budget and the users greeted so far, in the device's preferences.
/// The day is the server's date as "yyyy-MM-dd"; greeted ids are kept ','-separated.
/// </summary>
public static class GreetBudget
{
    public const int PerDay = 10;

    public static string NumKey(long guardianId) => guardianId.ToString(CultureInfo.InvariantCulture) + "_TodayGreetNum";
    public static string UsersKey(long guardianId) => guardianId.ToString(CultureInfo.InvariantCulture) + "_GreetUsers";

    public static string DayText(DateTime serverDate) => serverDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string Today => DayText(ServerTimeManager.Instance.Today);

    /// <summary>Starts a fresh day's budget when the stored one is not today's.</summary>
    public static void ResetIfNewDay(long guardianId) => ResetIfNewDay(guardianId, Today);

    public static void ResetIfNewDay(long guardianId, string today)
    {
        var stored = Preferences.GetString(NumKey(guardianId));
        var cut = stored.IndexOf('_', StringComparison.Ordinal);
        var day = cut < 0 ? stored : stored[..cut];
        if (day != today) Preferences.SetString(NumKey(guardianId), today + "_" + PerDay.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Greetings left today; a missing, malformed or other day's value counts as a full day.</summary>
    public static int LeftToday(long guardianId) => LeftToday(guardianId, Today);

    public static int LeftToday(long guardianId, string today)
    {
        var parts = Preferences.GetString(NumKey(guardianId)).Split('_');
        if (parts.Length != 2 || parts[0] != today) return PerDay;
        return int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var left) && left <= PerDay ? left : PerDay;
    }

    public static bool IsGreeted(string greetUsers, long userId)
    {
        var id = userId.ToString(CultureInfo.InvariantCulture);
        foreach (var piece in greetUsers.Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (piece == id) return true;
        return false;
    }

    /// <summary>Records one greeting: the user joins the greeted list as stored now, and today's count drops by one.</summary>
    public static void Spend(long guardianId, long userId, int left) => Spend(guardianId, userId, left, Today);

    public static void Spend(long guardianId, long userId, int left, string today)
    {
        var users = Preferences.GetString(UsersKey(guardianId));
        var id = userId.ToString(CultureInfo.InvariantCulture);
        Preferences.SetString(UsersKey(guardianId), users.Length == 0 ? id : users + "," + id);
        Preferences.SetString(NumKey(guardianId), today + "_" + (left - 1).ToString(CultureInfo.InvariantCulture));
    }
}
