using System.Collections;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>A picture step that moves on by itself after 2 s.</summary>
public class Game6TimedTeachStep : SingleGameTeachStepBase
{
    public const float StepSeconds = 2;

    public override void StartStep()
    {
        base.StartStep();
        DelayExecuteAction(StepSeconds, EndStep);
    }
}
