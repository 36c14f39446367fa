namespace Lumo.App.Platform;

/// <summary>
/// The app's Android plug-in (classes under "com.tovrel.ulm"), called by class and method name as on the
/// phone. Class names are relative to that package ("Tool", "wechat.WechatLogin", "MyMusicTool").
/// The plug-in answers by sending a method name and one text to a named scene object, posted through the
/// host's main-thread queue; it never calls back into the caller directly.
/// </summary>
public interface IAndroidPlugin
{
    /// <summary>A static call; the result is null for void methods, else a bool, int, long, string or array.</summary>
    object? CallStatic(string className, string method, params object?[] args);

    /// <summary>A static field (the host player's current activity).</summary>
    object? GetStaticField(string className, string field);

    /// <summary>The class's shared instance from its "GetInstance" with the answering object's name.</summary>
    IAndroidPluginObject GetInstance(string className, string answerObject);

    /// <summary>A new instance of a class that is made per use (a payment object).</summary>
    IAndroidPluginObject Create(string className, params object?[] args);
}
