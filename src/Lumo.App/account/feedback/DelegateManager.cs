/*
 * Subscribes picture upload and delete listeners to a field passed by ref, since combining
 * delegates yields a new object that must be written back.
 */
namespace Lumo.App.Account;

/// <summary>Adds a listener to a slot's multicast field, first dropping any held listener bound to the same method.</summary>
public static class DelegateManager
{
    public static void AddDelegate(ref PictureUploader.PictureUploadListener? target, PictureUploader.PictureUploadListener listener, bool deleteExit)
    {
        // The method is compared, not the object it is bound to, so the same method of another
        // instance is dropped too. The loop walks a snapshot, so target can change meanwhile.
        if (deleteExit && target is not null)
            foreach (var held in target.GetInvocationList())
                if (held.Method == listener.Method) target -= (PictureUploader.PictureUploadListener)held;
        target += listener;
    }

    public static void AddDelegate(ref PictureUploader.PictureDeleteListener? target, PictureUploader.PictureDeleteListener listener, bool deleteExit)
    {
        if (deleteExit && target is not null)
            foreach (var held in target.GetInvocationList())
                if (held.Method == listener.Method) target -= (PictureUploader.PictureDeleteListener)held;
        // With a null target the listener becomes the whole list.
        target += listener;
    }
}
