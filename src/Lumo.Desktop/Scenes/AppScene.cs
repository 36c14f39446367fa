using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.Desktop.Scenes;

/// <summary>The app itself: the launch scene; the app object's first frame does the rest.</summary>
internal static class AppScene
{
    public const string Name = "app";

    public static void Build(HostRuntime runtime) => LaunchScene.Build();
}
