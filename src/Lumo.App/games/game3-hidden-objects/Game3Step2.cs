/*
 * Holds a tutorial step for two seconds, then ends it.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

public sealed class Game3Step2 : SingleGameTeachStepBase
{
    public override void StartStep()
    {
        base.StartStep();
        After(2, EndStep);
    }
}
