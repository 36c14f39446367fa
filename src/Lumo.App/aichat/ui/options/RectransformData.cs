using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>The panel's own size, taken once at set-up.</summary>
public struct RectransformData
{
    public float width;
    public float height;
}
