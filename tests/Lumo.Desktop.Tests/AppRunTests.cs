using Xunit;

namespace Lumo.Desktop.Tests;

/// <summary>The program's headless run of the app: a new user reaches home, and the next start goes there by token.</summary>
public sealed class AppRunTests : AppRun
{
    [Fact]
    public void ANewUserReachesTheHomeNodeAndTheNextStartGoesThereByToken() => ANewUserReachesHomeAndTheNextStartGoesThereByToken(headless: true);
}
