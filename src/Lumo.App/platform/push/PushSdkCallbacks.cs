namespace Lumo.App.Platform;

/// <summary>The callbacks the push client installs; the SDK calls them on the main thread.</summary>
public sealed class PushSdkCallbacks
{
    /// <summary>A push arrived, was opened, or a custom message came: the JSON text of the event.</summary>
    public Action<string>? OnPushAction;
    /// <summary>action, tags, operation (0 query, 1 add, 2 delete, 3 clean), error code.</summary>
    public Action<int, string[], int, int>? OnTagsHandler;
    /// <summary>action, alias, operation (0 query, 1 add, 2 delete, 3 clean), error code.</summary>
    public Action<int, string, int, int>? OnAliasHandler;
    public Action<string>? OnRegIdHandler;
    public Action<bool>? OnBindPhoneNumHandler;
    public Action<string, int>? OnPrivacyPolicyHandler;
}
