namespace Lumo.Host;

/// <summary>Whether lines below the rect's bottom are dropped or drawn past it.</summary>
public enum VerticalWrapMode { Truncate, Overflow }
