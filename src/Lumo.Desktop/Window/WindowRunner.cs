using Lumo.Desktop.Audio;
using Lumo.Host;
using SDL;

namespace Lumo.Desktop.Window;

/// <summary>
/// Runs the host in a portrait, phone-shaped SDL window on the process's first thread (SDL video
/// must own it): GL when it can (and its driver is not a software one, unless LUMO_RENDER=gl), the raster path through an SDL renderer otherwise or when
/// LUMO_RENDER=raster. Window events become host input; closing the window quits the way the app does.
/// </summary>
internal sealed unsafe class WindowRunner
{
    private readonly DesktopOptions options;
    private SDL_Window* window;
    private IPresenter? presenter;
    private DesktopSession? session;
    private SdlAudioOutput? audio;
    private bool minimised, forceGl;
    private uint wakeEvent;
    private int wakePending;
    private float windowWidth, windowHeight;

    private WindowRunner(DesktopOptions options) => this.options = options;

    public static int Run(DesktopOptions options, Action<HostRuntime> buildScene, InputScript? script) =>
        new WindowRunner(options).RunLoop(buildScene, script);

    private int RunLoop(Action<HostRuntime> buildScene, InputScript? script)
    {
        if (!SDL3.SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
        {
            Console.Error.WriteLine("Cannot start SDL video: " + SDL3.SDL_GetError());
            return 1;
        }
        try
        {
            var render = Environment.GetEnvironmentVariable("LUMO_RENDER");
            var wantGl = !string.Equals(render, "raster", StringComparison.OrdinalIgnoreCase);
            forceGl = string.Equals(render, "gl", StringComparison.OrdinalIgnoreCase);
            if (!OpenWindow(wantGl) && !(wantGl && OpenWindow(gl: false)))
            {
                Console.Error.WriteLine("Cannot open a window: " + SDL3.SDL_GetError());
                return 1;
            }
            var (pw, ph) = PixelSize();
            session = new DesktopSession(options, buildScene, script, pw, ph, Mapping);
            var log = session.Runtime.Log;
            audio = SdlAudioOutput.Open(log.Warning);
            AudioSystem.Of(session.Runtime).Output = audio;
            // A window keeps real time: a video picture it is late for is dropped, not waited for.
            VideoLayer.Of(session.Runtime).SkipLateFrames = true;
            if (audio is not null) AudioSystem.Of(session.Runtime).Capture = new SdlAudioCapture();
            // With a window, the plug-in's gallery is the system's file chooser and links open in the system's browser.
            if (Lumo.App.Platform.PlatformBridges.Plugin is Lumo.Platform.Desktop.DesktopPlugin plugin) plugin.FileChooser = SdlFileChooser.For(window);
            if (Lumo.App.Platform.PlatformBridges.Browser is Lumo.Platform.Desktop.DesktopBrowser browser) browser.Launcher = url => SDL3.SDL_OpenURL(url);
            // A worker's result wakes the loop from its idle wait; one wake event is queued at a time.
            wakeEvent = SDL3.SDL_RegisterEvents(1);
            if (wakeEvent != 0) session.Runtime.Wake = PushWake;
            presenter = CreatePresenter(wantGl, pw, ph);
            if (presenter is null) return 1;
            SDL3.SDL_StartTextInput(window);
            Loop(session, presenter);
            session.Finish();
            return 0;
        }
        finally
        {
            if (window is not null) SDL3.SDL_StopTextInput(window);
            if (session is not null) session.Runtime.Wake = null;
            session?.Dispose();
            audio?.Dispose();
            presenter?.Dispose();
            if (window is not null) SDL3.SDL_DestroyWindow(window);
            SDL3.SDL_Quit();
        }
    }

    private void Loop(DesktopSession s, IPresenter p)
    {
        var pacer = new FramePacer(p.VSync);
        var displayHz = DisplayRate();
        var presented = true;
        var idleFor = 0.0;
        var stats = PresentStats.FromEnvironment();
        while (!s.ShouldExit)
        {
            var interval = s.WindowInterval(displayHz);
            var dt = pacer.NextFrame(interval, presented, idleFor);
            // The sleep is time in which nothing was due: the frame that ends it is an ordinary one.
            if (idleFor > interval && dt > interval)
            {
                s.Runtime.SkipIdleTime(dt - interval);
                dt = interval;
            }
            PumpEvents(s);
            var frameStart = stats?.Start();
            s.RunFrame(dt);
            // A frame in which nothing changed leaves the window's picture as it is.
            presented = s.Renderer.FrameChanged;
            var presentStart = stats?.Start();
            if (presented) p.Present();
            stats?.Frame(frameStart!.Value, presentStart!.Value, presented, s.Renderer.ChangedWhole);
            s.FramePresented();
            // After a still frame the loop may sleep until the host's next work; a frame that changed the
            // picture goes on at the display's pace. Without a wake hook every frame is due.
            idleFor = presented || wakeEvent == 0 ? 0 : s.NextDue() - s.Runtime.Clock.unscaledTime;
        }
        stats?.Print(p.Name);
    }

    // Any thread: SDL's event queue is thread-safe, and an event ends the loop's wait.
    private void PushWake()
    {
        if (Interlocked.Exchange(ref wakePending, 1) != 0) return;
        SDL_Event e = default;
        e.type = wakeEvent;
        if (!SDL3.SDL_PushEvent(&e)) Volatile.Write(ref wakePending, 0);
    }

    // The refresh rate of the window's display; 0 when the display does not say (a virtual X server).
    private double DisplayRate()
    {
        var display = SDL3.SDL_GetDisplayForWindow(window);
        var mode = display == 0 ? null : SDL3.SDL_GetCurrentDisplayMode(display);
        return mode is null ? 0 : mode->refresh_rate;
    }

    private bool OpenWindow(bool gl)
    {
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (gl)
        {
            SDL3.SDL_GL_ResetAttributes();
            SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
            // Clips and masks draw through the stencil; no depth buffer is needed for 2D.
            SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);
            SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 0);
            flags |= SDL_WindowFlags.SDL_WINDOW_OPENGL;
        }
        window = SDL3.SDL_CreateWindow("Lumo", options.Width, options.Height, flags);
        if (window is null) return false;
        SDL3.SDL_SetWindowMinimumSize(window, 180, 320);
        UpdateWindowSize();
        return true;
    }

    private IPresenter? CreatePresenter(bool wantGl, int pw, int ph)
    {
        var flags = SDL3.SDL_GetWindowFlags(window);
        if (wantGl && (flags & SDL_WindowFlags.SDL_WINDOW_OPENGL) != 0)
        {
            var gl = GlPresenter.TryCreate(window, session!.Renderer, pw, ph, forceGl, out var why);
            if (gl is not null) return gl;
            Console.Error.WriteLine($"GL unavailable ({why}); drawing through the raster path.");
        }
        // LUMO_PRESENT=whole keeps the renderer path, which presents the whole window each frame.
        var partial = !string.Equals(Environment.GetEnvironmentVariable("LUMO_PRESENT"), "whole", StringComparison.OrdinalIgnoreCase);
        var raster = RasterPresenter.TryCreate(window, session!.Renderer, partial, out var rasterWhy);
        if (raster is null) Console.Error.WriteLine("Cannot present frames: " + rasterWhy);
        return raster;
    }

    private void PumpEvents(DesktopSession s)
    {
        var input = s.Runtime.Input;
        SDL_Event e;
        while (SDL3.SDL_PollEvent(&e))
        {
            if (wakeEvent != 0 && e.type == wakeEvent)
            {
                Volatile.Write(ref wakePending, 0);
                continue;
            }
            if (SdlInput.Translate(e, input, Mapping())) continue;
            switch (e.Type)
            {
                case SDL_EventType.SDL_EVENT_QUIT or SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    // The same quit as the app's own: frames go on until the host may exit.
                    if (!s.Runtime.Quitting) s.Runtime.RequestQuit();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                    s.Renderer.Invalidate();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED or SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                    s.Renderer.Invalidate();
                    UpdateWindowSize();
                    var (pw, ph) = PixelSize();
                    if (pw > 0 && ph > 0)
                    {
                        s.Runtime.Device.SetScreenSize(pw, ph);
                        presenter?.Resize(pw, ph);
                    }
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED: input.Enqueue(new InputEvent.Focus(true)); break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST: input.Enqueue(new InputEvent.Focus(false)); break;
                case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED when !minimised:
                    minimised = true;
                    input.Enqueue(new InputEvent.Pause(true));
                    break;
                // Restored also follows an unmaximise; only a minimised window resumes.
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED when minimised:
                    minimised = false;
                    input.Enqueue(new InputEvent.Pause(false));
                    break;
            }
        }
    }

    private ScreenMapping Mapping() => session is null
        ? ScreenMapping.Identity(options.Width, options.Height)
        : new ScreenMapping(windowWidth, windowHeight, session.Runtime.Device.ScreenWidth, session.Runtime.Device.ScreenHeight);

    private void UpdateWindowSize()
    {
        int w, h;
        if (!SDL3.SDL_GetWindowSize(window, &w, &h)) return;
        windowWidth = w;
        windowHeight = h;
    }

    private (int w, int h) PixelSize()
    {
        int w, h;
        return SDL3.SDL_GetWindowSizeInPixels(window, &w, &h) ? (w, h) : (options.Width, options.Height);
    }
}
