/*
 * Names an exercise's tags; UpNew switches on the card's new mark.
 */
using Lumo.Host;

namespace Lumo.App.Content;

public enum BreatheTagType { Normal = 0, UpNew = 1 }
