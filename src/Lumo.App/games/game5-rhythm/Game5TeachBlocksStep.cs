/*
 * Paints the step's blocks with the sprite the owning Game5Teach gives for its motif, then ends
 * the step Seconds after StartStep.
 */
using System.Collections;
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Steps 2 and 3: the blocks shown in the game's picture, ending by themselves.</summary>
public class Game5TeachBlocksStep : SingleGameTeachStepBase
{
    public const float Seconds = 3;
    public List<Image> blocks = new();

    public override void Open()
    {
        base.Open();
        var sprite = gameTeach is Game5Teach t ? t.GetBlockSprite() : null;
        // With another kind of teach, or no sprite for the motif, the blocks keep their pictures.
        foreach (var b in blocks)
            if (b && sprite is not null) b.sprite = sprite;
    }

    public override void StartStep()
    {
        base.StartStep();
        DelayExecuteAction(Seconds, () => { if (this) EndStep(); });
    }
}
