/*
 * Runs a timed tutorial step: StartStep schedules EndStep after Seconds, skipped if the step is
 * destroyed by then.
 */
using System.Collections;
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

public sealed class Game5TeachStep1 : SingleGameTeachStepBase
{
    public const float Seconds = 4;

    public override void StartStep()
    {
        base.StartStep();
        DelayExecuteAction(Seconds, () => { if (this) EndStep(); });
    }
}
