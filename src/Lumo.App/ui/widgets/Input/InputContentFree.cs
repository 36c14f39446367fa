using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>The same as <see cref="InputContent"/>, kept as its own component for the layouts that name it.</summary>
public class InputContentFree : InputContent
{
}
