/*
 * Ends itself: After calls EndStep 2 s after the base start, without input.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>A first text, 2 s.</summary>
public sealed class Game7TeachStep1 : SingleGameTeachStepBase
{
    public override void StartStep()
    {
        base.StartStep();
        After(2, EndStep);
    }
}
