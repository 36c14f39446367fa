namespace Lumo.App.Platform;

/// <summary>An instance of a plug-in class.</summary>
public interface IAndroidPluginObject
{
    /// <summary>An instance call; the result as for <see cref="IAndroidPlugin.CallStatic"/>.</summary>
    object? Call(string method, params object?[] args);
}
