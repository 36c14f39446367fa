using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>The flags behind the red dots; each flag's name is its key in the preference store.</summary>
public enum RedType
{
    MainMy = 0,
    MainMy_Email = 1,
    MainMy_Setting = 2,
    MainMy_Answer = 3,
}
