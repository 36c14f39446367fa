using Lumo.App.Platform;
using Lumo.Host;

namespace Lumo.Fixtures.App;

/// <summary>
/// A scripted push SDK: records every call with its arguments and keeps the tags and alias; queries are
/// answered only when the test says (<see cref="AnswerTags"/>, <see cref="AnswerRemoval"/>), and a test
/// delivers pushes with <see cref="Push"/>, all through the main-thread queue as the SDK does.
/// </summary>
public sealed class RecordingPushSdk : IPushSdk
{
    public PushSdkCallbacks Callbacks { get; private set; } = new();
    public List<(string Name, object?[] Args)> Calls { get; } = new();
    public List<string> Tags { get; } = new();
    public string Alias { get; private set; } = "";
    public bool Stopped { get; set; }

    public IEnumerable<string> Names => Calls.Select(c => c.Name);

    public void SetCallbacks(PushSdkCallbacks callbacks)
    {
        Record(nameof(SetCallbacks));
        Callbacks = callbacks;
    }

    public void updatePrivacyPermissionStatus(bool agreed) => Record(nameof(updatePrivacyPermissionStatus), agreed);
    public void getRegistrationId() => Record(nameof(getRegistrationId));

    public void addTags(string[] tags)
    {
        Record(nameof(addTags), [tags]);
        Tags.AddRange(tags.Except(Tags));
    }

    public void deleteTags(string[] tags)
    {
        Record(nameof(deleteTags), [tags]);
        Tags.RemoveAll(tags.Contains);
    }

    public void cleanAllTags()
    {
        Record(nameof(cleanAllTags));
        Tags.Clear();
    }

    public void getTags() => Record(nameof(getTags));

    public void addAlias(string alias)
    {
        Record(nameof(addAlias), alias);
        Alias = alias;
    }

    public void cleanAllAlias()
    {
        Record(nameof(cleanAllAlias));
        Alias = "";
    }

    public void getAlias() => Record(nameof(getAlias));
    public bool isPushStopped() => Stopped;
    public void stopPush() => Record(nameof(stopPush));
    public void restartPush() => Record(nameof(restartPush));

    /// <summary>The SDK's answer to a tag query (operation 0) with the tags it holds.</summary>
    public void AnswerTags() => Post(() => Callbacks.OnTagsHandler?.Invoke(0, Tags.ToArray(), 0, 0));

    /// <summary>The SDK's answer to a removal (operation 2).</summary>
    public void AnswerRemoval() => Post(() => Callbacks.OnTagsHandler?.Invoke(0, [], 2, 0));

    public void AnswerRegistration(string rid) => Post(() => Callbacks.OnRegIdHandler?.Invoke(rid));

    /// <summary>A push event as the SDK hands it over (its JSON text).</summary>
    public void Push(string json) => Post(() => Callbacks.OnPushAction?.Invoke(json));

    private static void Post(Action action) => HostRuntime.Current.MainThread.Post(action);

    private void Record(string name, params object?[] args) => Calls.Add((name, args));
}
