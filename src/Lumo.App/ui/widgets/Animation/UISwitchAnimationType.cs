namespace Lumo.App.UI;

/// <summary>
/// The enter and exit transition of a layer. A move names the off-screen side both for entering
/// (come from there) and for leaving (go there).
/// </summary>
public enum UISwitchAnimationType
{
    None = 0,
    MoveFromLeft = 1,
    MoveFromDown = 2,
    MoveFromRight = 3,
    Zoom = 4,
    MoveFromUp = 5,
    FadeInOrOut = 6,
    MoveFromLeftHalf = 7,
    MoveFromRightHalf = 8,
}
