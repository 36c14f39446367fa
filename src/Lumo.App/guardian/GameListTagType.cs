using Lumo.App.Account;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>The kind of a directory filter tab and panel.</summary>
public enum GameListTagType
{
    Sort = 0,
    Area = 1,
    Type = 2,
}
