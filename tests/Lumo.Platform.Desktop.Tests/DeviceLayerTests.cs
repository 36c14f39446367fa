/*
 * Drives the desktop plug-in's device features: picking and saving pictures through the app's
 * photo tool, and the music service through MusicRig. Every test gets a fresh DesktopScene over
 * the server shared by the class. Picture answers are checked after two frames have been stepped.
 * The music tests call service methods by name, pull audio from a sink to make time pass in a
 * track, and advance the rig's own clock for the sleep timer.
 */
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.Host;
using Xunit;

namespace Lumo.Platform.Desktop.Tests;

/// <summary>Pictures, permissions and the music service of the desktop plug-in.</summary>
public sealed class DeviceLayerTests : IClassFixture<DesktopStandIn>, IDisposable
{
    private readonly DesktopScene scene;

    public DeviceLayerTests(DesktopStandIn standIn) => scene = new DesktopScene(standIn);

    public void Dispose() => scene.Dispose();

    private static NativePhotosTool Photos()
    {
        // Both tools are reached through static instances, so they are initialised again for every
        // scene.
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
        // Set after the bytes are written, because writing would stamp the file with the current
        // time.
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
        // The folder does not exist yet: the pick neither throws nor calls back.
        Assert.Empty(got);

        Picture(folder, "old.png", new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var newest = Picture(folder, "new.jpg", new DateTime(2026, 2, 1, 0, 0, 0, DateTimeKind.Utc));
        // A picker that looked at write times but not at file types could return this file.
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
        // The lambda reads answer when it is called, so setting the variable to null below turns
        // the second pick into a cancelled choice, which adds nothing to got.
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
        // The picture lands under the scene's own data path, not in a real camera folder.
        var folder = Path.Combine(scene.Host.Runtime.Device.PersistentDataPath, "DCIM", "Camera");
        Assert.Single(Directory.GetFiles(folder, "*.jpg"));
        Assert.Single(scene.Plugin.CallsTo(AndroidClasses.MediaScanner + ".scanFile"));
    }

    private MusicRig Rig() => new(scene.Host, scene.Plugin);

    /// <summary>
    /// The service takes its list as one string of paths joined by two bars; the index passed with
    /// it counts from 0.
    /// </summary>
    private static string Tones(params int[] hz) => string.Join("||", hz.Select(h => MusicRig.Asset("tone" + h + ".mp3")));

    [Fact]
    public void TheMusicServiceStartsALoadedList_AndItsPositionFollowsWhatWasPlayed()
    {
        var rig = Rig();
        rig.Call("SetMusicPath", Tones(440, 660, 880), 1);
        rig.Call("SetVolume", 1.0f);
        rig.Call("SetMusicModel", 3);
        Assert.True(rig.WaitAnswers(1));
        Assert.Equal([("MusicStart", "")], rig.Answers);
        // Start index 1 selects the second tone, so the pitch shows which item is really playing.
        Assert.Equal(660, MusicRig.Pitch(rig.Pull(400), rig.Sink.Rate));
        Assert.Equal((1, true), (rig.Index, rig.Playing));
        // Position counts audio pulled from the sink, not time elapsed: 400 ms pulled gives 400,
        // with 1 ms either way for rounding.
        Assert.InRange(rig.Position, 399, 401);
        Assert.InRange((int)rig.Call("GetLength")!, 1000, 1100);

        rig.Call("PauseMusic");
        Assert.Empty(rig.Pull(50));
        Assert.InRange(rig.Position, 399, 401);
        rig.Call("SeekToPosition", 700);
        rig.Call("PlayMusic");
        // The seek may take effect after the call returns, so the test waits for 700 before
        // pulling 100 more.
        Assert.True(MusicRig.Until(() => rig.Position == 700));
        rig.Pull(100);
        Assert.InRange(rig.Position, 799, 801);
        rig.Call("StopMusic");
        // Stopping goes back to the start of the item but keeps the item chosen.
        Assert.Equal((0, false, 1), (rig.Position, rig.Playing, rig.Index));
    }

    [Fact]
    public void TheSleepTimerStopsPlayback_AndCannotBeSetWithoutTheService()
    {
        var rig = Rig();
        rig.Call("UnBindService");
        rig.Call("SetTimer", 1000L, 2, null);
        Assert.True(rig.WaitAnswers(1));
        Assert.Equal("SetStopTimerFail", rig.Answers[0].method);

        rig.Call("BindService", "/audio");
        rig.Call("SetMusicPath", Tones(440), 0);
        rig.Call("SetMusicModel", 1);
        // The timer is set to 1500 ms: after 1400 music still plays, and 200 more passes the
        // limit. The rig's clock is advanced by hand, so nothing really waits.
        rig.Call("SetTimer", 1500L, 2, null);
        rig.Time.Advance(TimeSpan.FromMilliseconds(1400));
        Assert.True(rig.Playing);
        rig.Time.Advance(TimeSpan.FromMilliseconds(200));
        Assert.Equal((false, 0), (rig.Playing, rig.Index));
    }

    [Fact]
    public void AnItemEndsAsThePlayModeSays()
    {
        var rig = Rig();
        rig.Call("SetMusicPath", Tones(440, 880), 0);
        // This mode plays on to the next item and stops after the last. A tone lasts 1000 to 1100
        // ms, so pulling 1200 ends the first, and 300 plus 1000 more ends the second; the index
        // then stays at 1.
        rig.Call("SetMusicModel", 2);
        rig.Pull(1200);
        Assert.True(MusicRig.Until(() => rig.Index == 1));
        Assert.Equal(880, MusicRig.Pitch(rig.Pull(300), rig.Sink.Rate));
        rig.Pull(1000);
        Assert.True(MusicRig.Until(() => !rig.Playing));
        Assert.Equal(1, rig.Index);
    }
}
