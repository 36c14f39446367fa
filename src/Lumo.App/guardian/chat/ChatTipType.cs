/*
 * Gives two kinds of chat tip fixed values, 0 and 1.
 */
using System.Collections;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

public enum ChatTipType
{
    TextNeedCancle = 0,
    TextNoCancle = 1,
}
