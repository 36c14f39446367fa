using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Platform;

/// <summary>
/// Runtime permissions through the plug-in. The plug-in asks the user for what is missing and, once
/// everything is granted, sends the given method to the given object.
/// </summary>
public sealed class NativePermissionTool : Behaviour
{
    public const string PluginClass = "PermissionManager";

    private IAndroidPluginObject? plugin;

    public static NativePermissionTool Instance => PersistentBridge.Get<NativePermissionTool>();

    public bool IsInitialised => plugin is not null;

    public void Init() => plugin ??= PlatformBridges.Plugin?.GetInstance(PluginClass, gameObject.name);

    /// <summary>True when every code was granted already; false without the plug-in or with no codes.</summary>
    public bool RequestPermission(IReadOnlyList<PermissionCode> codes, string objectName, string methodName)
    {
        if (plugin is null || codes.Count == 0) return false;
        var ints = codes.Select(c => (int)c).ToArray();
        return plugin.Call("SetRequestPermission", ints, objectName, methodName) is true;
    }

    /// <summary>The same for one code; a failing call is logged and answers false.</summary>
    public bool RequestPermission(PermissionCode code, string objectName, string methodName)
    {
        try { return RequestPermission([code], objectName, methodName); }
        catch (Exception e)
        {
            LogUtils.Log("权限申请失败：" + e.Message, true);
            return false;
        }
    }

    /// <summary>Whether the system permission of that name is granted; false without the plug-in.</summary>
    public bool HasPermission(string permission)
    {
        if (plugin is null) return false;
        try { return plugin.Call("HasPermission", permission) is true; }
        catch (Exception e)
        {
            LogUtils.Log("权限查询失败：" + e.Message, true);
            return false;
        }
    }

    /// <summary>Asks the system for the permission of that name; the answer comes as a later grant.</summary>
    public void AskPermission(string permission) => plugin?.Call("AskPermission", permission);

    /// <summary>Asks the plug-in for every permission at once (nothing in the app calls it).</summary>
    public void RequestAllPermission() => plugin?.Call("RequestAllPermission");
}
