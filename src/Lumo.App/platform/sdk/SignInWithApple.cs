using Lumo.Host;

namespace Lumo.App.Platform;

/// <summary>What Sign in with Apple answers: an error text (null when none) or the user's id with the sign-in's one-time code.</summary>
public sealed record AppleSignInAnswer(string? error, string? userId, string? authorizationCode = null);

/// <summary>
/// The sign-in component on the SDK bridge's object. Without a sign-in service (every build but iOS)
/// nothing starts and no answer comes.
/// </summary>
public sealed class SignInWithApple : Behaviour
{
    public void Login(Action<AppleSignInAnswer> answer) => PlatformBridges.AppleSignIn?.Start(answer);
}
