namespace Lumo.App.Resources;

/// <summary>The result of a version check and the state of one update; here only what the maintenance notice needs.</summary>
public sealed class UpdateVersionData
{
    /// <summary>The server is under maintenance (set only by the server-status check when it opens the notice).</summary>
    public bool isMaintain;

    /// <summary>The text shown in the notice: the update information, or the maintenance notice.</summary>
    public string notice = "";
}
