namespace Lumo.Host;

/// <summary>Parts of a component that need their own copy when the object is copied (not a shared reference).</summary>
internal interface IInstantiateCopy
{
    object CopyForInstance(IReadOnlyDictionary<HostObject, HostObject> map);
}

/// <summary>An event without arguments (a button's click).</summary>
public class UIEvent : UIEventBase<Action>
{
    public void Invoke()
    {
        foreach (var call in GetCalls()) call();
    }
}

/// <summary>An event with one argument (a toggle's state, a slider's value, a scroll position).</summary>
public class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T arg)
    {
        foreach (var call in GetCalls()) call(arg);
    }
}
