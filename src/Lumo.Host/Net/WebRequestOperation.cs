namespace Lumo.Host;

/// <summary>The running transfer of a <see cref="WebRequest"/>; a routine yields it to wait for the end.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    public override float progress => webRequest.downloadProgress;
}
