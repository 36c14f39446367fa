namespace Lumo.App.Platform;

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
