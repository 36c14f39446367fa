using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.Host;
using Xunit;

namespace Lumo.Platform.Desktop.Tests;

/// <summary>Pictures, permissions and the silent music service of the desktop plug-in.</summary>
public sealed class DeviceLayerTests : IClassFixture<DesktopStandIn>, IDisposable
{
    private readonly DesktopScene scene;

    public DeviceLayerTests(DesktopStandIn standIn) => scene = new DesktopScene(standIn);

    public void Dispose() => scene.Dispose();

    private static NativePhotosTool Photos()
    {
        NativePermissionTool.Instance.Init();
        var photos = NativePhotosTool.Instance;
        photos.Init();
        return photos;
    }

    private string Picture(string folder, string name, DateTime written)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, new Texture2D(2, 2).EncodeToPNG());
        File.SetLastWriteTimeUtc(path, written);
        return path;
    }

    [Fact]
    public void TheGalleryIsTheNewestPictureOfTheConfiguredFolder()
    {
        var folder = Path.Combine(scene.Root, "pictures");
        AppSettings.Set(DesktopPlugin.PhotosFolderSetting, folder);
        var got = new List<string>();
        var photos = Photos();
        photos.PickSystemPhoto(got.Add);
        scene.Host.StepFrames(2);
        Assert.Empty(got);

        Picture(folder, "old.png", new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var newest = Picture(folder, "new.jpg", new DateTime(2026, 2, 1, 0, 0, 0, DateTimeKind.Utc));
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "x");
        photos.PickSystemPhoto(got.Add);
        scene.Host.StepFrames(2);
        Assert.Equal([newest], got);
        Assert.NotNull(photos.GetTextureForPath(newest));
    }

    [Fact]
    public void TheFileChooserAnswersWhenThereIsOne_AndThereIsNoCamera()
    {
        var chosen = Picture(Path.Combine(scene.Root, "elsewhere"), "me.png", DateTime.UtcNow);
        string? answer = chosen;
        scene.Plugin.FileChooser = then => then(answer);
        var got = new List<string>();
        var photos = Photos();
        photos.PickSystemPhoto(got.Add);
        answer = null;
        photos.PickSystemPhoto(got.Add);
        scene.Host.StepFrames(2);
        Assert.Equal([chosen], got);
        Assert.False(photos.IsHaveCamera());
    }

    [Fact]
    public void AGrantedPermissionSendsTheGivenMethod_SoAPictureIsSaved()
    {
        var photos = Photos();
        photos.SavePicture(new Texture2D(3, 3));
        scene.Host.StepFrames(2);
        var folder = Path.Combine(scene.Host.Runtime.Device.PersistentDataPath, "DCIM", "Camera");
        Assert.Single(Directory.GetFiles(folder, "*.jpg"));
        Assert.Single(scene.Plugin.CallsTo(AndroidClasses.MediaScanner + ".scanFile"));
    }

    private sealed class MusicBridge : Behaviour
    {
        public readonly List<(string method, string? arg)> answers = new();
    }

    private (IAndroidPluginObject tool, MusicBridge bridge) Music()
    {
        var bridge = new SceneObject(DesktopMusicTool.AnswerObject).AddComponent<MusicBridge>();
        scene.Host.Scene.Messages.Register<MusicBridge>("MusicStart", (b, a) => b.answers.Add(("MusicStart", a)));
        scene.Host.Scene.Messages.Register<MusicBridge>("SetStopTimerFail", (b, a) => b.answers.Add(("SetStopTimerFail", a)));
        return (scene.Plugin.GetInstance("MyMusicTool", DesktopMusicTool.AnswerObject), bridge);
    }

    [Fact]
    public void TheMusicServiceStartsALoadedList_AndItsPositionFollowsRealTime()
    {
        var (tool, bridge) = Music();
        tool.Call("BindService", "/audio");
        tool.Call("SetMusicPath", "a.mp3||b.mp3||c.mp3", 1);
        tool.Call("SetVolume", 1.0f);
        tool.Call("SetMusicModel", 3);
        scene.Host.StepSeconds(2);
        Assert.Equal([("MusicStart", "")], bridge.answers);
        Assert.Equal((1, true), (tool.Call("GetCurPathIndex"), tool.Call("GetPlaying")));
        Assert.InRange((int)tool.Call("GetCurrentPosition")!, 1950, 2050);
        Assert.Equal(0, tool.Call("GetLength"));

        tool.Call("PauseMusic");
        scene.Host.StepSeconds(1);
        Assert.InRange((int)tool.Call("GetCurrentPosition")!, 1950, 2050);
        tool.Call("SeekToPosition", 30_000);
        tool.Call("PlayMusic");
        scene.Host.StepSeconds(1);
        Assert.InRange((int)tool.Call("GetCurrentPosition")!, 30_950, 31_050);
        tool.Call("StopMusic");
        Assert.Equal((0, false), (tool.Call("GetCurrentPosition"), tool.Call("GetPlaying")));
    }

    [Fact]
    public void TheSleepTimerStopsPlayback_AndCannotBeSetWithoutTheService()
    {
        var (tool, bridge) = Music();
        tool.Call("SetTimer", 1000L, 2, null);
        scene.Host.Step();
        Assert.Equal("SetStopTimerFail", Assert.Single(bridge.answers).method);

        tool.Call("BindService", "/audio");
        tool.Call("SetMusicPath", "a.mp3", 0);
        tool.Call("SetTimer", 1500L, 2, null);
        scene.Host.StepSeconds(1);
        Assert.Equal(true, tool.Call("GetPlaying"));
        scene.Host.StepSeconds(1);
        Assert.Equal(false, tool.Call("GetPlaying"));
        Assert.InRange((int)tool.Call("GetCurrentPosition")!, 1450, 1550);
    }

    [Fact]
    public void AnItemOfKnownLengthEndsAsThePlayModeSays()
    {
        var folder = Path.Combine(scene.Root, "audio");
        Directory.CreateDirectory(folder);
        string Wav(string name)
        {
            var path = Path.Combine(folder, name);
            File.WriteAllBytes(path, SilentWav(8000));
            return path;
        }
        var a = Wav("a.wav");
        var b = Wav("b.wav");
        var (tool, _) = Music();
        tool.Call("BindService", folder);
        tool.Call("SetMusicPath", a + "||" + b, 0);
        tool.Call("SetMusicModel", 2);
        Assert.Equal(1000, tool.Call("GetLength"));
        scene.Host.StepSeconds(1.5);
        Assert.Equal((1, true), (tool.Call("GetCurPathIndex"), tool.Call("GetPlaying")));
        scene.Host.StepSeconds(1);
        Assert.Equal((1, false), (tool.Call("GetCurPathIndex"), tool.Call("GetPlaying")));
    }

    /// <summary>One second of 16-bit mono silence at the given rate.</summary>
    private static byte[] SilentWav(int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + rate * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(rate * 2); w.Write(new byte[rate * 2]);
        w.Flush();
        return ms.ToArray();
    }
}
