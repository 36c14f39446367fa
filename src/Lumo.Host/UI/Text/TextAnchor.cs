namespace Lumo.Host;

/// <summary>Where text sits in its rect: three rows (upper, middle, lower) by three columns (left, centre, right).</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
