/*
 * Keeps obj hidden until the step starts, then shows it and ends the step after a delay of 3.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

public sealed class Game4TeachStep1 : SingleGameTeachStepBase
{
    public SceneObject? obj;

    public override void Open()
    {
        base.Open();
        if (obj) obj!.SetActive(false);
    }

    public override void StartStep()
    {
        base.StartStep();
        if (obj) obj!.SetActive(true);
        After(3, EndStep);
    }
}
