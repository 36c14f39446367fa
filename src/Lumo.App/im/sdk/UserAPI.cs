/*
 * Asks the host's current IM client for name cards; without one, the callback gets null before the
 * call returns.
 */
namespace Lumo.App.IM;

/// <summary>Name cards.</summary>
public static class UserAPI
{
    public static void QueryUserNameCardOnline(IReadOnlyList<string> accounts, Action<NIMUserNameCard[]?> result)
    {
        if (ImSdk.Client is { } c) c.QueryUserNameCardOnline(accounts, result);
        else result(null);
    }
}
