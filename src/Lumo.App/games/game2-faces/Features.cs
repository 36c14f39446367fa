using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Face-part kinds of the cartoon composer.</summary>
public enum Features { HEAD = 0, HIR = 1, BROW = 2, EYE = 3, NOSE = 4, MOUTH = 5, CLOTHES = 6, GLASSES = 7, PIMPLE = 8, SWEAT = 9, BEARD = 10, BANDAID = 11 }
