using Lumo.App.UI;

namespace Lumo.App.Community;

/// <summary>The reply pop-up of the detail page: addressee, input and send come with the reply threads.</summary>
public sealed class ReplyWindow : SecondaryWindow
{
    [NonSerialized] public AfterReliefNode? node;
}
