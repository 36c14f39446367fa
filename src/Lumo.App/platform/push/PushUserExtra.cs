/*
 * Carries a push's extra work data and writes it as three JSON members, a null string staying as
 * JSON null.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Lumo.App.Platform;

public sealed class PushUserExtra
{
    public string? pushWorkDesc;
    public int activityTask;
    public string? activityWorkId;

    public JsonObject ToJson() => new() { ["pushWorkDesc"] = pushWorkDesc, ["activityTask"] = activityTask, ["activityWorkId"] = activityWorkId };
}
