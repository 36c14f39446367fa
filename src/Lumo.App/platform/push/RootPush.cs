using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Lumo.App.Platform;

/// <summary>The body of a scheduled push (the vendor's web API); every member is written, absent ones as null.</summary>
public sealed class RootPush
{
    public string? source;
    public string? appkey;
    public PushTarget? pushTarget;
    public PushNotify? pushNotify;
    public PushUserExtra? userExtra;

    public JsonObject ToJson() => new()
    {
        ["source"] = source,
        ["appkey"] = appkey,
        ["pushTarget"] = pushTarget?.ToJson(),
        ["pushNotify"] = pushNotify?.ToJson(),
        ["userExtra"] = userExtra?.ToJson(),
    };
}
