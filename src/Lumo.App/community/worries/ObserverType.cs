namespace Lumo.App.Community;

/// <summary>How the worry detail page was opened: by the worry's publisher or by anyone else.</summary>
public enum ObserverType
{
    Puglisher = 0,
    Passerby = 1,
}
