namespace Lumo.App.Resources;

/// <summary>The result of a version check and the state of one update.</summary>
public sealed class UpdateVersionData
{
    /// <summary>The server is under maintenance (set only by the server-status check when it opens the notice).</summary>
    public bool isMaintain;

    /// <summary>Something new was found.</summary>
    public bool isHasNewVersion;

    /// <summary>The new version: the app version the server announces, or the manifest's version text.</summary>
    public string version = "";

    /// <summary>Download size in megabytes as shown: the server's text for a package, "F2" of the byte total for bundles.</summary>
    public string size = "";

    /// <summary>Download progress, 0 to 1.</summary>
    public float progress;

    /// <summary>True: the result concerns the app package; false: resource bundles.</summary>
    public bool isInstallPakage;

    /// <summary>The package update may not be declined.</summary>
    public bool isForceUpdate;

    /// <summary>The files to download, or none.</summary>
    public List<BundleInfo>? bmbis;

    /// <summary>The text shown in the notice: the update information, or the maintenance notice.</summary>
    public string notice = "";
}
