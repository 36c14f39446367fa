using Lumo.Host;
using Protocol;

namespace Lumo.App.Net;

/// <summary>Removes its object's listeners when the object is destroyed.</summary>
public sealed class MessageListener : Behaviour
{
    protected override void OnDestroyed() => MessageEventPoolManager.RemoveAllListener(gameObject);
}
