using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// The screen model's shared state: the node stack, the back-key list, the page history and the
/// managers made on first use. One set per host, so every headless host starts from an empty stack.
/// </summary>
internal sealed class ScreenState
{
    public readonly List<Node> nodes = new();
    public Node? curNode;
    public readonly List<BaseUI> uis = new();
    public readonly List<string> pageHistory = new();
    public PageManager? pageManager;
    public TipManager? tipManager;
    public LoadingManager? loadingManager;
    public bool isQuit;

    public static ScreenState Current => HostRuntime.Current.GetService(static _ => new ScreenState());
}
