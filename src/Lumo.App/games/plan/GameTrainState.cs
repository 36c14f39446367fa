namespace Lumo.App.Games;

/// <summary>Where a plan entry stands today (stored as an integer).</summary>
public enum GameTrainState
{
    Over = 0,
    Playing = 1,
    NoStar = 2,
}
