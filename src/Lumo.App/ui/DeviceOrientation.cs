using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>The device orientation as a host may report it; the desktop reports none.</summary>
public enum DeviceOrientation { Unknown = 0, Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, FaceUp = 5, FaceDown = 6 }
