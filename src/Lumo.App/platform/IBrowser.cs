namespace Lumo.App.Platform;

/// <summary>The system browser.</summary>
public interface IBrowser
{
    void OpenURL(string url);
}
