namespace Lumo.Desktop.Window;

/// <summary>Puts the renderer's frame on the window.</summary>
internal interface IPresenter : IDisposable
{
    string Name { get; }
    /// <summary>True when presenting waits for the display (vsync).</summary>
    bool VSync { get; }
    void Resize(int pixelWidth, int pixelHeight);
    void Present();
}
