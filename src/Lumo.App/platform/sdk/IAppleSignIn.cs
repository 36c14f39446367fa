using Lumo.Host;

namespace Lumo.App.Platform;

/// <summary>The system's Sign in with Apple, on the iOS build.</summary>
public interface IAppleSignIn
{
    /// <summary>Starts the sign-in; the answer arrives on the main thread, once.</summary>
    void Start(Action<AppleSignInAnswer> answer);
}
