namespace Lumo.Host;

// Asynchronous forms: the file is read and pictures and sounds decoded on a worker thread; the
// result is taken in on the main thread (main-thread queue phase), so completion is seen there.
// Until its result waits in that queue a load is the host's work in flight: a headless run waits for
// it before the next frame, so the frame a load completes in is the same on a fast or a busy machine.
public sealed partial class ResourceBundle
{
    public static ResourceBundleCreateRequest LoadFromFileAsync(string path)
    {
        var runtime = HostRuntime.Current;
        runtime.Scene.AssertMainThread();
        var request = new ResourceBundleCreateRequest(() => LoadFromFile(path));
        runtime.BeginWork();
        Task.Run(() =>
        {
            try
            {
                var opened = Open(path, runtime.Log);
                runtime.MainThread.Post(() =>
                {
                    if (request.isDone) { opened?.file.Dispose(); return; }
                    request.Complete(opened is null ? null : Register(runtime, path, opened.Value));
                });
            }
            finally { runtime.EndWork(); }
        });
        return request;
    }

    public AssetLoadRequest LoadAssetAsync<T>(string assetName) where T : HostObject => LoadAssetAsync(assetName, typeof(T));

    public AssetLoadRequest LoadAssetAsync(string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        runtime.Scene.AssertMainThread();
        var request = new AssetLoadRequest(() => LoadAsset(assetName, type));
        var i = IsUnloaded ? -1 : FindEntry(assetName.ToLowerInvariant(), type);
        if (i < 0) { request.Complete(null); return request; }
        if (Cached(i) is { } cached) { request.Complete(cached); return request; }
        var handle = file!;
        var textureEntry = TextureNeeded(i);
        runtime.BeginWork();
        Task.Run(() =>
        {
            try
            {
                Prepared? prepared = null;
                string? error = null;
                try { prepared = Prepare(handle, i, BundleFormat.ReadPayload(handle, entries[i]), textureEntry); }
                catch (Exception e) when (IsLoadFailure(e)) { error = e.Message; }
                runtime.MainThread.Post(() => TakeIn(request, i, prepared, error));
            }
            finally { runtime.EndWork(); }
        });
        return request;
    }

    private void TakeIn(AssetLoadRequest request, int i, Prepared? prepared, string? error)
    {
        if (request.isDone) return;
        if (IsUnloaded || prepared is null)
        {
            // Unloaded meanwhile: the file was closed under the worker, which is no fault of the asset.
            if (!IsUnloaded && error is not null) LogLoadFailure(i, error);
            request.Complete(null);
            return;
        }
        HostObject? asset;
        try { asset = Complete(i, prepared.Value); }
        catch (Exception e) when (IsLoadFailure(e))
        {
            LogLoadFailure(i, e.Message);
            asset = null;
        }
        request.Complete(asset);
    }
}
