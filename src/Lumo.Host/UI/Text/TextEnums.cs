namespace Lumo.Host;

/// <summary>Where text sits in its rect: three rows (upper, middle, lower) by three columns (left, centre, right).</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>Whether lines wrap at the rect's width or run past it.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>Whether lines below the rect's bottom are dropped or drawn past it.</summary>
public enum VerticalWrapMode { Truncate, Overflow }
