namespace Lumo.App.UI;

/// <summary>The kind of a screen layer; the back key is routed by it.</summary>
public enum UIType
{
    Node = 0,
    Tip = 1,
    Window = 2,
}
