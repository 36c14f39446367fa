using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>The size a rect had when a screen set it up.</summary>
public sealed class RectransformData
{
    public float width;
    public float height;
}
