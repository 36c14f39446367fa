using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The swipe up; its end opens the game's swipes again.</summary>
public sealed class Game8TeachStep3 : Game8TeachSwipeStep
{
    public SceneObject? out3;

    protected override Arrow Direction => Arrow.Up;

    protected override void Board(bool before)
    {
        base.Board(before);
        if (out3) out3!.SetActive(before);
    }

    public override void EndStep()
    {
        Game8CtrlInput.Instance.isOpenTeach = false;
        base.EndStep();
    }
}
