using Lumo.App.Platform;
using Lumo.Host;

namespace Lumo.Fixtures.App;

/// <summary>
/// A scripted plug-in for tests: records every call in order and answers what the test scripted for a
/// "class.method" (a value, or a function of the arguments); unscripted calls answer null.
/// <see cref="Answer"/> sends a plug-in answer to a named scene object through the main-thread queue, as
/// the phone does.
/// </summary>
public sealed class RecordingPlugin : IAndroidPlugin
{
    public sealed record Call(string ClassName, string Method, object?[] Args, string? AnswerObject)
    {
        public string Name => ClassName + "." + Method;
    }

    private readonly Dictionary<string, Func<object?[], object?>> scripted = new();

    public List<Call> Calls { get; } = new();

    public IEnumerable<Call> CallsTo(string name) => Calls.Where(c => c.Name == name);

    public RecordingPlugin Script(string name, object? result) => Script(name, _ => result);

    public RecordingPlugin Script(string name, Func<object?[], object?> answer)
    {
        scripted[name] = answer;
        return this;
    }

    /// <summary>Delivers an answer the way the plug-in does: posted to the main thread, sent by name.</summary>
    public static void Answer(string objectName, string method, string? argument) =>
        HostRuntime.Current.MainThread.Post(() => SceneObject.Find(objectName)?.SendMessage(method, argument));

    public object? CallStatic(string className, string method, params object?[] args) =>
        Record(className, method, args, null);

    /// <summary>Recorded as a call of the field's name; scripted like a method.</summary>
    public object? GetStaticField(string className, string field) => Record(className, field, [], null);

    public IAndroidPluginObject GetInstance(string className, string answerObject)
    {
        Record(className, "GetInstance", [answerObject], answerObject);
        return new Instance(this, className, answerObject);
    }

    public IAndroidPluginObject Create(string className, params object?[] args)
    {
        Record(className, "<new>", args, null);
        return new Instance(this, className, null);
    }

    private object? Record(string className, string method, object?[] args, string? answerObject)
    {
        Calls.Add(new Call(className, method, args, answerObject));
        return scripted.TryGetValue(className + "." + method, out var f) ? f(args) : null;
    }

    private sealed class Instance(RecordingPlugin owner, string className, string? answerObject) : IAndroidPluginObject
    {
        public object? Call(string method, params object?[] args) => owner.Record(className, method, args, answerObject);
    }
}
