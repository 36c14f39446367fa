using Lumo.App.Guardian;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.StandIn;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>The directory cards' voice players on the page's one sound channel, with clips from the stand-in's CDN.</summary>
public sealed class GuardianListVoiceTests : IClassFixture<GateStandIn>
{
    /// <summary>
    /// Shared by all instances of the class, so guardians listed by different test cases on the
    /// same server get different ids.
    /// </summary>
    private static long lastGuardian = 540_000;
    private readonly GateStandIn standIn;

    public GuardianListVoiceTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>A clip of the given seconds on the CDN: answers its path and address.</summary>
    private (string path, string url) Clip(string name, double seconds)
    {
        // The random part gives each clip its own path, so neither an earlier download nor an
        // earlier journal entry can be mistaken for this one.
        var path = "lumo/Assets/voice/" + name + "-" + Guid.NewGuid().ToString("N")[..8] + ".wav";
        var file = Path.Combine(standIn.Root, "content", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // There are 8000 samples to a second, so a clip of 1 second has 8000 and plays for that
        // long.
        File.WriteAllBytes(file, Lumo.App.Tests.Media.Wav((int)(seconds * 8000)));
        return (path, standIn.Server.Url(path));
    }

    private void Listed(string name, string voice, int rank)
    {
        var id = Interlocked.Increment(ref lastGuardian);
        HubScene.MakeGuardian(standIn, id);
        standIn.Server.Im.For(id);
        standIn.Server.State.Im.SetImProfile(id, name, "", 1);
        standIn.Server.State.Guardians.SetGuardianListing(new GuardianListing(id, "2", 1, 3, "0.9", false, voice, rank));
    }

    /// <summary>
    /// Keeps the page together with the scene it lives in; disposing it disposes that scene.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public Scene(HubScene s, GuardianListNode page)
        {
            S = s;
            Page = page;
        }

        public HubScene S { get; }
        public GuardianListNode Page { get; }
        public GuardianListVoice Voice(int card) => Page.items[card].voiceSelf!;
        /// <summary>
        /// A fresh view over the same source each time, so its values are those of the moment they
        /// are read.
        /// </summary>
        public AudioSourceView Channel => new(Page.audioSorce!);
        public void Dispose() => S.Dispose();
    }

    private readonly record struct AudioSourceView(Lumo.Host.AudioSource Source)
    {
        public bool Playing => Source.isPlaying;
        /// <summary>
        /// Zero when no clip has been set.
        /// </summary>
        public float Length => Source.clip?.length ?? 0;
    }

    private Scene OpenWith(params (string name, string voice)[] guardians)
    {
        standIn.Server.State.Guardians.ClearGuardianListings();
        // Ranks fall from 100, so the first guardian passed in becomes card 0, the second card 1.
        for (var i = 0; i < guardians.Length; i++) Listed(guardians[i].name, guardians[i].voice, 100 - i);
        var s = new HubScene(standIn);
        standIn.Server.Journal.KeepBodies = false;
        var page = NodeManager.OpenNode<GuardianListNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        // Each guardian needs a voice address that isn't empty, or this wait runs out.
        Assert.True(s.Until(() => !page.isCreating && page.items.Count == guardians.Length && page.items.All(i => i.voiceSelf!.url.Length > 0)), "cards");
        s.Settle(10);
        return new Scene(s, page);
    }

    /// <summary>
    /// Journal paths start with a slash, while Clip returns its path without one.
    /// </summary>
    private int Fetches(string path) => standIn.Server.Journal.Entries.Count(e => e.Path == "/" + path);

    /// <summary>
    /// Loading is looked at first, then playing, then normal, so if two were active at once the
    /// earlier one would be reported.
    /// </summary>
    private static string Look(GuardianListVoice v) =>
        v.loadingAnim!.activeSelf ? "loading" : v.playing!.activeSelf ? "playing" : v.normal!.activeSelf ? "idle" : "none";

    [Fact]
    public void ATapDuringTheDownloadDoesNothingAndTheClipPlaysWhenItArrives()
    {
        var (path, url) = Clip("a", 1);
        using var sc = OpenWith(("甲", url));
        var v = sc.Voice(0);
        // The clip is kept at the server until the second tap has gone.
        var release = new TaskCompletionSource();
        standIn.Server.Faults.Set("/" + path, Fault.Hold(release.Task));
        try
        {
            sc.S.Click(v.btnPlayAudio!);
            Assert.Equal(("loading", true), (Look(v), v.isCreateing));
            sc.S.Click(v.btnPlayAudio!);
        }
        finally { release.SetResult(); }
        Assert.True(sc.S.Until(() => sc.Channel.Playing), "plays");
        // A single fetch shows that the tap during loading didn't start a second download.
        Assert.Equal(("playing", 1), (Look(v), Fetches(path)));
        Assert.Equal(1f, sc.Channel.Length, 2);
        // The playing look lasts the clip's length.
        sc.S.StepSeconds(1.3);
        Assert.Equal("idle", Look(v));
    }

    [Fact]
    public void TheSameCardAgainStopsItAndAnotherCardsTapLeavesEveryPlayerIdle()
    {
        // Three seconds, so a clip doesn't run out on its own between the taps.
        var a = Clip("a", 3);
        var b = Clip("b", 3);
        using var sc = OpenWith(("甲", a.url), ("乙", b.url));
        var (va, vb) = (sc.Voice(0), sc.Voice(1));
        sc.S.Click(va.btnPlayAudio!);
        Assert.True(sc.S.Until(() => sc.Channel.Playing), "a plays");
        sc.S.Click(va.btnPlayAudio!);
        Assert.Equal((false, "idle"), (sc.Channel.Playing, Look(va)));
        // b's clip is downloaded, then a plays again and b is tapped while it sounds.
        sc.S.Click(vb.btnPlayAudio!);
        Assert.True(sc.S.Until(() => sc.Channel.Playing && Look(vb) == "playing"), "b plays");
        Assert.Equal("idle", Look(va));
        // a's clip is held: its tap only stops b's sound, and b no longer looks as if it played.
        sc.S.Click(va.btnPlayAudio!);
        Assert.Equal((false, "idle", "idle"), (sc.Channel.Playing, Look(va), Look(vb)));
        // There is no wait after this tap: the clip was downloaded for the first play, so it has
        // to sound at once.
        sc.S.Click(va.btnPlayAudio!);
        Assert.Equal((true, "playing", "idle"), (sc.Channel.Playing, Look(va), Look(vb)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACardReusedForAnotherGuardianNeverPlaysThePreviousClip(bool duringTheDownload)
    {
        // The lengths differ, so the channel's clip length tells which one is playing: 1 second
        // for the first, 2 for the second.
        var first = Clip("a", 1);
        var second = Clip("b", 2);
        using var sc = OpenWith(("甲", first.url));
        var card = sc.Page.items[0];
        var v = card.voiceSelf!;
        if (duringTheDownload)
        {
            // The first clip is kept at the server until the card shows the other guardian.
            var release = new TaskCompletionSource();
            standIn.Server.Faults.Set("/" + first.path, Fault.Hold(release.Task));
            try
            {
                sc.S.Click(v.btnPlayAudio!);
                // The card changes its address while the first clip is on its way. When that clip
                // arrives, loading must end without a sound.
                card.SetVoiceUrl(second.url);
            }
            finally { release.SetResult(); }
            Assert.True(sc.S.Until(() => !v.isCreateing), "first arrives");
            Assert.False(sc.Channel.Playing);
            Assert.Equal("idle", Look(v));
        }
        else
        {
            sc.S.Click(v.btnPlayAudio!);
            Assert.True(sc.S.Until(() => sc.Channel.Playing), "first plays");
            // Stops the first clip, so that the next tap starts the second one and isn't spent on
            // stopping.
            sc.S.Click(v.btnPlayAudio!);
            card.SetVoiceUrl(second.url);
        }
        sc.S.Click(v.btnPlayAudio!);
        Assert.True(sc.S.Until(() => sc.Channel.Playing), "second plays");
        Assert.Equal(2f, sc.Channel.Length, 2);
        Assert.Equal(1, Fetches(second.path));
    }

    [Fact]
    public void AFailedDownloadShowsTheTipAndALaterTapTriesAgain()
    {
        var (path, url) = Clip("a", 1);
        using var sc = OpenWith(("甲", url));
        var v = sc.Voice(0);
        standIn.Server.Faults.Set("/" + path, Fault.Answer(500));
        sc.S.Click(v.btnPlayAudio!);
        Assert.True(sc.S.Until(() => !v.isCreateing), "failed");
        Assert.Equal((false, "idle"), (sc.Channel.Playing, Look(v)));
        // Searches the lists of tips the manager keeps, passing over objects that are gone or not
        // enabled.
        Assert.Contains(TipManager.Instance.tips.Values.SelectMany(p => p), t => t && t.isEnable && t.describeTxt!.text == GuardianListVoice.LoadFailedTip);
        standIn.Server.Faults.Clear();
        // The tip covers the card; the next tap comes after it.
        v.Play();
        Assert.True(sc.S.Until(() => sc.Channel.Playing), "plays after the retry");
        Assert.Equal("playing", Look(v));
    }

    // Runs of equal values in a per-frame series.
    private static List<(int value, int length)> Runs(IEnumerable<int> series)
    {
        // For example 1, 1, 2, 2, 3 becomes (1, 2), (2, 2), (3, 1). An empty series gives an empty
        // list.
        var runs = new List<(int value, int length)>();
        foreach (var x in series)
        {
            if (runs.Count > 0 && runs[^1].value == x) runs[^1] = (x, runs[^1].length + 1);
            else runs.Add((x, 1));
        }
        return runs;
    }

    [Fact]
    public void BarsStepOncePerTenFramesAndLoadingDotsOncePerTwo()
    {
        // Ten seconds outlast the 80 frames watched below, which take about 2.7 seconds at 30 a
        // second.
        var (path, url) = Clip("a", 10);
        using var sc = OpenWith(("甲", url));
        var v = sc.Voice(0);
        // The clip is kept at the server for the twelve frames of loading dots.
        var release = new TaskCompletionSource();
        standIn.Server.Faults.Set("/" + path, Fault.Hold(release.Task));
        var dots = new List<int>();
        try
        {
            v.Play();
            for (var f = 0; f < 12; f++)
            {
                // Counted before each step, so the first value is the look right after Play.
                dots.Add(v.loadingAnims.Count(d => d.activeSelf));
                sc.S.Host.Step(1.0 / 30);
            }
        }
        finally { release.SetResult(); }
        // Two frames with one dot, two with two, then all three for the remaining eight: 12
        // samples in total.
        Assert.Equal([(1, 2), (2, 2), (3, 8)], Runs(dots));
        Assert.True(sc.S.Until(() => sc.Channel.Playing), "plays");
        var bars = new List<int>();
        for (var f = 0; f < 80; f++)
        {
            sc.S.Host.Step(1.0 / 30);
            bars.Add(v.anims.Count(b => b.activeSelf));
        }
        // Sampling starts and stops at any point of a step, so the first and last runs may be cut
        // short.
        var runs = Runs(bars);
        var n = v.anims.Count;
        // Whole runs between the first and the last are ten frames each, counting 0..n and back to 0.
        Assert.All(runs.Skip(1).SkipLast(1), r => Assert.Equal(10, r.length));
        // With n bars there are n + 1 looks, counting none lit. If n were 3, the count after 3
        // would be (3 + 1) % 4 = 0.
        for (var i = 1; i < runs.Count; i++) Assert.Equal((runs[i - 1].value + 1) % (n + 1), runs[i].value);
    }
}
