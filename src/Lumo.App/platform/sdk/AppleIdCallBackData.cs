using Protocol;

namespace Lumo.App.Platform;

/// <summary>The answer of Sign in with Apple.</summary>
public sealed class AppleIdCallBackData
{
    /// <summary>Room for the sign-in answer; never filled.</summary>
    public string info = "";
    public bool isSuccess;
    public string openId = "";
    /// <summary>The sign-in's one-time code: the server takes the login only with it.</summary>
    public string authCode = "";
}
