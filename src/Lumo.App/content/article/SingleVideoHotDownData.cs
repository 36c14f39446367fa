using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>The file version of a video's cover; −1 for none.</summary>
public sealed class SingleVideoHotDownData
{
    public int id;
    public int display = -1;
}
