namespace Lumo.App.Games;

/// <summary>How a game is unlocked; only VIP gates anything (free play of VIP games).</summary>
public enum GameUnLockType
{
    Free = 0,
    VIP = 1,
    Buy = 2,
    Active = 3,
    Share = 4,
}
