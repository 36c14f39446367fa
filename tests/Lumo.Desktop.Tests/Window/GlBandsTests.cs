using System.Diagnostics;
using System.Runtime.InteropServices;
using Lumo.Desktop.Demo;
using Lumo.Desktop.Tests.Demo;
using Lumo.Fixtures;
using Lumo.Host;
using SDL;
using Xunit;

namespace Lumo.Desktop.Tests.Window;

/// <summary>
/// On the GPU path a frame in which little changed is redrawn only in its changed bands, into the frame
/// the GPU surface keeps: each such frame must be, byte for byte, what a whole redraw on the GPU draws.
/// Drawn on a real GL context (Mesa's software GL on a virtual X display) in this process.
/// </summary>
// SDL and the C environment are process-wide: this class inits and quits SDL and sets DISPLAY.
[Collection(AloneCollection.Name)]
public sealed unsafe class GlBandsTests : IDisposable
{
    private readonly Process xvfb;
    private readonly SDL_Window* window;
    private readonly SDL_GLContextState* context;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    public GlBandsTests()
    {
        // X and GL read the C environment, not .NET's copy of it.
        SetEnv("DISPLAY", DesktopProcess.StartXvfb(out xvfb), 1);
        Assert.True(SDL3.SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO), SDL3.SDL_GetError());
        SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);
        window = SDL3.SDL_CreateWindow("gl bands", 540, 960, SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_HIDDEN);
        Assert.True(window is not null, SDL3.SDL_GetError());
        context = SDL3.SDL_GL_CreateContext(window);
        Assert.True(context is not null, SDL3.SDL_GetError());
        Assert.True(SDL3.SDL_GL_MakeCurrent(window, context), SDL3.SDL_GetError());
    }

    public void Dispose()
    {
        if (context is not null)
        {
            SDL3.SDL_GL_MakeCurrent(window, null);
            SDL3.SDL_GL_DestroyContext(context);
        }
        if (window is not null) SDL3.SDL_DestroyWindow(window);
        SDL3.SDL_Quit();
        xvfb.Kill();
        xvfb.WaitForExit();
        xvfb.Dispose();
    }

    [Fact]
    public void FramesRedrawnInBandsOnTheGpuAreWhatAWholeGpuRedrawDraws()
    {
        using var scene = new SceneHost();
        var root = ToolkitScene.Build(scene.Host.Runtime);
        Assert.True(scene.Renderer.UseGl(name => SDL3.SDL_GL_GetProcAddress(name)), "no GPU context on this GL");
        scene.Renderer.SetGlTarget(0, 540, 960);
        var check = RedrawCheck.Attach(scene.Host.Runtime);
        scene.Host.StepFrames(2);
        Assert.True(scene.Renderer.IsGl);

        // The volume slider dragged to and fro: its row changes, the rest of the screen stays.
        var slider = root.transform.Find(ToolkitScene.SliderPath)!.GetComponent<Slider>()!;
        for (var i = 0; i < 24; i++)
        {
            slider.value = 20 + (i * 7) % 70;
            scene.Host.StepFrames(1);
        }

        Assert.True(check.BandFrames >= 20, $"only {check.BandFrames} of {check.Frames} frames were redrawn in bands");
        Assert.True(check.Mismatches == 0, check.FirstMismatch);
    }
}
