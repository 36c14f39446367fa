/*
 * Reuses the whole sequence of Game7TeachLinkStep, adding nothing to it.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

public sealed class Game7TeachStep3 : Game7TeachLinkStep
{
}
