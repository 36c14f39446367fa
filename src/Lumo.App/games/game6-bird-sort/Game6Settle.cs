using System.Text;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The level-won banner: its clips play, then it hides and the run goes on to the result page.</summary>
public sealed class Game6Settle : HotFixBaseInheritMono
{
    public CommonAnimationNew? tip;
    public Text? contentText;

    public void Open(Action? action)
    {
        gameObject.SetActive(true);
        if (contentText) contentText!.text = Game6.WonText;
        FrameAnimations.Play(tip, () =>
        {
            Close();
            action?.Invoke();
        });
    }

    public void Close() => gameObject.SetActive(false);
}
