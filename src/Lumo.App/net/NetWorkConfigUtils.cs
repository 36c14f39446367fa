using Lumo.App.Core;

namespace Lumo.App.Net;

/// <summary>The app server's endpoints, composed from the deployment's gate base.</summary>
public static class NetWorkConfigUtils
{
    /// <summary>The setting that holds the gate base (scheme and host, optionally a port).</summary>
    public const string GateBaseSetting = "gate.base";

    /// <summary>Where an uploaded error-log file is registered: the gate post address (its number drawn anew, 1 to 500, at every read) + the log path.</summary>
    public static string HttpUploadLogError =>
        AppSettings.Get(GateBaseSetting).TrimEnd('/') + "/gate/app/post" + Random.Shared.Next(1, 501) + "/quorvan/appLog/errorLog";
}
