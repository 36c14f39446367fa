/*
 * Turns a tap on a bird into a selection by the manager, leaving the branch untouched here.
 */
namespace Lumo.App.Games;

public sealed class Game6ItemDataNormal(int type) : Game6ItemDataBase(type)
{
    public override void OnClick() => Game6Manager.Instance.SelectItem(this);
}
