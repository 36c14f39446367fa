using Lumo.App.Platform;
using Lumo.Host;

namespace Lumo.Fixtures.App;

/// <summary>Sign in with Apple as a test scripts it: each start answers the next scripted answer on the main thread (none: no answer).</summary>
public sealed class ScriptedAppleSignIn : IAppleSignIn
{
    public Queue<AppleSignInAnswer> Answers { get; } = new();
    public int Starts { get; private set; }

    public void Start(Action<AppleSignInAnswer> answer)
    {
        Starts++;
        if (Answers.TryDequeue(out var next)) HostRuntime.Current.MainThread.Post(() => answer(next));
    }
}
