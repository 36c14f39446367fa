using Lumo.App.Platform;
using Lumo.Host;

namespace Lumo.Platform.Desktop;

/// <summary>
/// The desktop's answer to every call of the app's Android plug-in, given as a phone would: sign-ins and
/// payments go to the simulated providers of the stand-in server, shares are kept and succeed,
/// permissions are granted, bars and vibration are kept and do nothing, no app market is installed,
/// contacts are empty, pictures come from the desktop's file chooser or a configured folder, and the
/// background-music service keeps its state in silence. Every call is recorded; a test may script any
/// answer by "class.method" (the script runs in place of the desktop's own answer).
/// </summary>
public sealed partial class DesktopPlugin : IAndroidPlugin
{
    public sealed record Call(string ClassName, string Method, object?[] Args, string? AnswerObject)
    {
        public string Name => ClassName + "." + Method;
    }

    /// <summary>A share the plug-in was asked for: the class, the method and its arguments.</summary>
    public sealed record SharedItem(string ClassName, string Method, object?[] Args);

    public const string PhotosFolderSetting = "desktop.photosFolder";
    public const string ProvidersBaseSetting = "provider.base";

    private readonly HostRuntime runtime;
    private readonly Dictionary<string, Func<object?[], object?>> scripted = new(StringComparer.Ordinal);
    private readonly DesktopProviders providers;
    private readonly object activity = new DesktopActivity();

    public DesktopPlugin(HostRuntime runtime)
    {
        this.runtime = runtime;
        providers = new DesktopProviders(runtime);
        Music = new DesktopMusicTool(runtime, this);
    }

    public List<Call> Calls { get; } = new();
    public List<SharedItem> Shares { get; } = new();
    /// <summary>Package files the version update asked to install (nothing is run).</summary>
    public List<string> InstallRequests { get; } = new();
    /// <summary>Mini programs asked for ("id page"); none opens.</summary>
    public List<string> MiniProgramRequests { get; } = new();
    public string Clipboard { get; private set; } = "";
    /// <summary>The app id WeChat was registered with, or null before.</summary>
    public string? WechatAppId { get; private set; }
    public string? QQAppId { get; private set; }
    public DesktopMusicTool Music { get; private set; }

    /// <summary>Replaces the music service by one on the given sink, wall clock and shuffle.</summary>
    public DesktopMusicTool UseMusic(IMusicSink sink, TimeProvider time, Random random)
    {
        Music.Dispose();
        return Music = new DesktopMusicTool(runtime, this, sink, time, random);
    }

    /// <summary>The desktop's file chooser for pictures: called with the continuation of the chosen path (null when cancelled); none leaves the configured folder.</summary>
    public Action<Action<string?>>? FileChooser { get; set; }

    public IEnumerable<Call> CallsTo(string name) => Calls.Where(c => c.Name == name);

    public DesktopPlugin Script(string name, Func<object?[], object?> answer)
    {
        scripted[name] = answer;
        return this;
    }

    public DesktopPlugin Script(string name, object? result) => Script(name, _ => result);

    public object? GetStaticField(string className, string field)
    {
        if (Record(className, field, [], null, out var r)) return r;
        return className == AndroidClasses.HostPlayer && field == "currentActivity" ? activity : null;
    }

    public object? CallStatic(string className, string method, params object?[] args)
    {
        if (Record(className, method, args, null, out var r)) return r;
        return className switch
        {
            ThirdPartySdkManager.ToolClass => ToolCall(method, args),
            "wechat.WechatLogin" when method == "LoginWeChat" => Do(() => providers.WechatSignIn(WechatAppId)),
            "qq.QQLogin" when method == "LoginQQ" => Do(() => providers.QQSignIn(QQAppId)),
            "wechat.WechatPay" when method == "SendPay" => Do(() => providers.WechatPay(args)),
            ShareManager.WeChatShareUtils => Share(className, method, args, "WechatCallBack"),
            ShareManager.QQShareUtils => Share(className, method, args, "QQCallBack"),
            _ => null,
        };
    }

    public IAndroidPluginObject GetInstance(string className, string answerObject)
    {
        Record(className, "GetInstance", [answerObject], answerObject, out _);
        return new Instance(this, className, answerObject);
    }

    public IAndroidPluginObject Create(string className, params object?[] args)
    {
        Record(className, "<new>", args, null, out _);
        return new Instance(this, className, null);
    }

    /// <summary>Sends an answer the way the plug-in does: posted to the main thread, by name to the object.</summary>
    internal void Answer(string objectName, string method, string? argument) =>
        runtime.MainThread.Post(() => SceneObject.Find(objectName)?.SendMessage(method, argument));

    private static object? Do(Action action)
    {
        action();
        return null;
    }

    /// <summary>Records the call; true with the scripted result when a test scripted it.</summary>
    private bool Record(string className, string method, object?[] args, string? answerObject, out object? result)
    {
        Calls.Add(new Call(className, method, args, answerObject));
        if (scripted.TryGetValue(className + "." + method, out var f))
        {
            result = f(args);
            return true;
        }
        result = null;
        return false;
    }

    private object? ToolCall(string method, object?[] args)
    {
        switch (method)
        {
            case "RegisterToWechat":
                WechatAppId = Arg(args, 1);
                return true;
            case "RegisterToQQ":
                QQAppId = Arg(args, 1);
                return true;
            // The desktop stands in for a phone with both apps: their sign-ins and shares are simulated.
            case "IsWechatInstalled" or "IsQQInstalled": return true;
            case "FileExist": return PackagedFile(Arg(args, 0)) is { } f && File.Exists(f);
            case "GetTextFile": return PackagedFile(Arg(args, 0)) is { } t && File.Exists(t) ? File.ReadAllText(t) : null;
            case "ishave": return false;
            case "GetOAID" or "GetOAIDSucess" or "isHaveType": return "";
            case "CopyTextToClipboard":
                Clipboard = Arg(args, 0) ?? "";
                return null;
            case "InstallApk":
                InstallRequests.Add(Arg(args, 1) ?? "");
                return null;
            // No WeChat mini programs on a desktop: the request is kept and refused, so the app can say so.
            case "OpenWechatMiniRoute":
                MiniProgramRequests.Add(Arg(args, 2) + " " + Arg(args, 3));
                return false;
            default: return null;
        }
    }

    private object? Share(string className, string method, object?[] args, string answer)
    {
        Shares.Add(new SharedItem(className, method, args));
        Answer(ShareManagerObject, answer, "0");
        return null;
    }

    private const string ShareManagerObject = nameof(ShareManager);

    /// <summary>An asset path inside the packaged-assets folder, or null for one that leaves it.</summary>
    private string? PackagedFile(string? assetPath)
    {
        if (string.IsNullOrEmpty(assetPath)) return null;
        var root = Path.GetFullPath(runtime.Device.PackagedAssetsPath);
        var full = Path.GetFullPath(Path.Combine(root, assetPath));
        return full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    internal static string? Arg(object?[] args, int index) => index < args.Length ? args[index]?.ToString() : null;

    private object? InstanceCall(string className, string? answerObject, string method, object?[] args) => className switch
    {
        "alipay.AliPay" when method == "SendPay" => Do(() => providers.AliPay(Arg(args, 0))),
        NativePermissionTool.PluginClass => Permission(method, args),
        NativePhotosTool.PluginClass => Photos(answerObject ?? nameof(NativePhotosTool), method),
        NativeMarketTools.PluginClass when method == "hasAnyMarketInstalled" => 0,
        NativeContactTools.PluginClass when method == "GetPhoneContacts" => EmptyContacts(),
        "MyMusicTool" => Music.Call(method, args),
        _ => null,
    };

    /// <summary>Everything is granted; the plug-in then sends the given method to the given object.</summary>
    private object? Permission(string method, object?[] args)
    {
        if (method == "HasPermission") return true;
        if (method != "SetRequestPermission") return null;
        var target = Arg(args, 1);
        var then = Arg(args, 2);
        if (!string.IsNullOrEmpty(target) && !string.IsNullOrEmpty(then)) Answer(target, then, null);
        return true;
    }

    /// <summary>The phone book file the plug-in writes: an empty list here (null when it cannot be written, as a phone without it).</summary>
    private string? EmptyContacts()
    {
        try
        {
            Directory.CreateDirectory(runtime.Device.PersistentDataPath);
            var path = Path.Combine(runtime.Device.PersistentDataPath, "contacts.json");
            File.WriteAllText(path, "[]");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private sealed class Instance(DesktopPlugin owner, string className, string? answerObject) : IAndroidPluginObject
    {
        public object? Call(string method, params object?[] args) =>
            owner.Record(className, method, args, answerObject, out var r) ? r : owner.InstanceCall(className, answerObject, method, args);
    }

    /// <summary>What the plug-in is handed as the running activity.</summary>
    private sealed class DesktopActivity
    {
        public override string ToString() => "DesktopActivity";
    }
}
