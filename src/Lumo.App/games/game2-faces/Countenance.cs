using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The emotions of game 2; the value is the answer button's index.</summary>
public enum Countenance { Happy = 0, Rage = 1, Trance = 2, Sadness = 3, NotWell = 4, Interest = 5 }
