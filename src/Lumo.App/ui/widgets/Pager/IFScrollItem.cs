using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>What an item of a pager hears from it: set-up, a tap on it, and settling in the centre.</summary>
public interface IFScrollItem
{
    void OnScrollInit(FScrollPage page, int ItemID);
    void OnScrollClick();
    void OnScrollPitch();
}
