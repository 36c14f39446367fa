namespace Lumo.App.Platform;

/// <summary>The on-screen keyboard as the platform reports it.</summary>
public interface IKeyboard
{
    /// <summary>The keyboard's height in screen pixels; 0 when it is hidden or there is none.</summary>
    int GetKeyboardHeight();
}
