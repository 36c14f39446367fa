namespace Lumo.Host;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>Whether lines wrap at the rect's width or run past it.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>Whether lines below the rect's bottom are dropped or drawn past it.</summary>
public enum VerticalWrapMode { Truncate, Overflow }
