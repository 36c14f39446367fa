using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;

namespace Lumo.Desktop.Window;

/// <summary>
/// The system's file chooser for pictures, over the window. SDL answers on a thread of its choosing; the
/// continuation only hands the path on (the plug-in posts it to the main thread).
/// </summary>
internal static unsafe class SdlFileChooser
{
    // The filter's texts must outlive every dialog: allocated once for the process, never freed.
    private static readonly SDL_DialogFileFilter* Filters = MakeFilters();

    private static SDL_DialogFileFilter* MakeFilters()
    {
        var filters = (SDL_DialogFileFilter*)NativeMemory.Alloc((nuint)sizeof(SDL_DialogFileFilter));
        filters->name = (byte*)Marshal.StringToCoTaskMemUTF8("图片");
        filters->pattern = (byte*)Marshal.StringToCoTaskMemUTF8("png;jpg;jpeg");
        return filters;
    }

    public static Action<Action<string?>> For(SDL_Window* window)
    {
        var handle = (IntPtr)window;
        return then => Show(handle, then);
    }

    private static void Show(IntPtr window, Action<string?> then)
    {
        var state = GCHandle.Alloc(then);
        SDL3.SDL_ShowOpenFileDialog(&Chosen, GCHandle.ToIntPtr(state), (SDL_Window*)window, Filters, 1, (byte*)null, false);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Chosen(IntPtr userdata, byte** files, int filter)
    {
        var state = GCHandle.FromIntPtr(userdata);
        var then = (Action<string?>)state.Target!;
        state.Free();
        // No list is an error, an empty list a cancel: both choose nothing.
        var path = files is not null && files[0] is not null ? Marshal.PtrToStringUTF8((IntPtr)files[0]) : null;
        then(path);
    }
}
