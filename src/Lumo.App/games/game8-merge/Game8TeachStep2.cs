/*
 * Runs the inherited swipe demonstration with its default direction, left.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

public sealed class Game8TeachStep2 : Game8TeachSwipeStep
{
    public void OnMove(Arrow dir) => Option(dir);
}
