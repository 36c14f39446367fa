using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>An item of a recycle list: its place in the content and the cell showing it, if any.</summary>
public struct CellInfo
{
    public Vector3 pos;
    public SceneObject? obj;
}
