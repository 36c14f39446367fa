using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Game 8's tutorial: a text, then a swipe left and a swipe up shown on a mock-up board.</summary>
public sealed class Game8Teach : SingleGameTeachBase
{
}
