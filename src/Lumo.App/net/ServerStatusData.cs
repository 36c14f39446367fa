namespace Lumo.App.Net;

/// <summary>The result of one valid server-status answer.</summary>
public sealed class ServerStatusData
{
    /// <summary>The production service of this platform is running.</summary>
    public bool isOnlineRuning;

    /// <summary>The store-review service of this platform is running.</summary>
    public bool isExamineRuning;

    /// <summary>Under maintenance (production not running); never on the test channels.</summary>
    public bool isMaintain;

    /// <summary>The maintenance notice; set only when <see cref="isMaintain"/>.</summary>
    public string notice = "";
}
