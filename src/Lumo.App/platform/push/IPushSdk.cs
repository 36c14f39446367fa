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

/// <summary>
/// The push vendor's SDK as the app uses it: registration, tags, alias and arriving pushes. Queries are
/// answered asynchronously through the installed callbacks.
/// </summary>
public interface IPushSdk
{
    void SetCallbacks(PushSdkCallbacks callbacks);
    void updatePrivacyPermissionStatus(bool agreed);
    /// <summary>Answered through OnRegIdHandler.</summary>
    void getRegistrationId();
    void addTags(string[] tags);
    void deleteTags(string[] tags);
    void cleanAllTags();
    /// <summary>Answered through OnTagsHandler with operation 0.</summary>
    void getTags();
    void addAlias(string alias);
    void cleanAllAlias();
    /// <summary>Answered through OnAliasHandler with operation 0.</summary>
    void getAlias();
    bool isPushStopped();
    void stopPush();
    void restartPush();
}
