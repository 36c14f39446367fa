using Xunit;

namespace Lumo.Desktop.Tests;

/// <summary>
/// The same two starts in a window, which runs in real time: on a crowded machine a late frame can take the
/// login page's clicks before the page takes input, so this class runs by itself.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class AppWindowRunTests : AppRun
{
    [Fact]
    public void ANewUserReachesTheHomeNodeAndTheNextStartGoesThereByToken() => ANewUserReachesHomeAndTheNextStartGoesThereByToken(headless: false);
}
