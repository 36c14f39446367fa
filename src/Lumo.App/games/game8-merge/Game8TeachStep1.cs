using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The first text; closes the game's swipes for the demonstration; 3 s.</summary>
public sealed class Game8TeachStep1 : SingleGameTeachStepBase
{
    public SceneObject? tips;

    public override void Init()
    {
        base.Init();
        if (tips) tips!.SetActive(true);
    }

    public override void StartStep()
    {
        Game8CtrlInput.Instance.isOpenTeach = true;
        base.StartStep();
        After(3, EndStep);
    }
}
