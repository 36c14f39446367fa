using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>A type button's running number on the page and where it was made.</summary>
public sealed class RavOdiSetTabItemData
{
    public int index;
    public Vector3 pos;
}
