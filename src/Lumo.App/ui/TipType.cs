namespace Lumo.App.UI;

/// <summary>The kinds of tip; each name is also the name of its layout under "Framework/Tips".</summary>
public enum TipType
{
    /// <summary>A question with confirm and cancel.</summary>
    ChooseTip = 0,
    /// <summary>A message with one button.</summary>
    AlertTip = 1,
    /// <summary>A toast without buttons; it never takes the back key.</summary>
    SimpleTip = 2,
}
