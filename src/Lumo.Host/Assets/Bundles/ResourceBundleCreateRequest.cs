namespace Lumo.Host;

/// <summary>An asynchronous bundle open; reading <see cref="bundle"/> before it is done opens it at once.</summary>
public sealed class ResourceBundleCreateRequest : AsyncOperation
{
    private readonly Func<ResourceBundle?> openNow;
    private ResourceBundle? result;

    internal ResourceBundleCreateRequest(Func<ResourceBundle?> openNow) => this.openNow = openNow;

    public ResourceBundle? bundle
    {
        get
        {
            if (!isDone) Complete(openNow());
            return result;
        }
    }

    internal void Complete(ResourceBundle? b)
    {
        if (isDone) return;
        result = b;
        Finish();
    }
}
