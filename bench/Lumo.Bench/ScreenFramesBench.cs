using System.Diagnostics;
using System.Numerics;
using Lumo.App.AIChat;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Fixtures.App;
using Lumo.Host;
using Lumo.StandIn;
using SkiaSharp;

namespace Lumo.Bench;

/// <summary>
/// Frames of the logged-in app against the in-process stand-in, at 540x960 and 1080x1920: each home
/// tab with its list scrolled 8 px a frame (a changing frame) and left alone (a still frame), and a
/// full-screen picture one texel per pixel with its pixels changing; the companion chat with 12 bubbles flung, the music player with
/// its progress ticking, and games 1 and 6 played with seeded input. Beside each, the same frames drawn by a careful
/// SkiaSharp app (<see cref="SkiaReference"/>): immediate, all of it every frame, and retained, unchanged frames
/// skipped and only the changed box redrawn over a kept layer of the still items under it, a list scrolled by whole pixels
/// moved from its own kept layer with only the strip it uncovers drawn, stretched pictures shown again at one size from copies
/// made at that size; each drawn in the host's frame right after the host drew it. Then the long lists at 1k
/// and 10k rows: the community's worry list and the companion chat's restored day, each opened and flung.
/// </summary>
internal static class ScreenFramesBench
{
    private const int Frames = 240, Warmup = 60;
    private static readonly (int w, int h)[] Sizes = [(540, 960), (1080, 1920)];
    private const double SmallAimMs = 2, LargeAimMs = 4, SkiaAim = 2;

    [Benchmark("screen-frames", "the home tabs, a full-screen picture, the chat, the music player and games 1 and 6 at 540x960 and 1080x1920: changing and still frames beside a careful SkiaSharp drawing of the same frames, immediate and retained; the worry list and the companion chat's history at 1k and 10k rows (\"picture\", \"lists\", \"home\", \"chat\", \"player\" or \"games\" runs those parts alone, \"game1\" or \"game6\" one game, \"540\" or \"1080\" one size; \"profile\" runs the home tabs alone, or with \"chat\", \"player\" or \"games\" those, with their drawing time by kind of graphic)")]
    public static int Run(string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("lumo-bench-screens-").FullName;
        try
        {
            using var server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(dir, "content"), DataDir = Path.Combine(dir, "server") });
            server.Socket.Start(0);
            var standIn = server.BaseUrl.TrimEnd('/');
            var data = Path.Combine(dir, "data");
            var script = Path.Combine(dir, "journey.txt");
            // A first run makes the guest account; the runs measured log in by its token.
            File.WriteAllText(script, "0.5 click 370 707\n1.5 click 98 899\n2.0 click 371 793\n");
            HomeBench.Launch(["--headless", "--stand-in", standIn, "--data-dir", data, "--input", script, "--seconds", "5", "--report-home"], out _);
            Console.WriteLine($"screen-frames: {Frames} frames each after {Warmup} warm-up frames; aims: a changing frame ≤ {SmallAimMs} ms at 540x960, ≤ {LargeAimMs} ms at 1080x1920, ≥ {SkiaAim}× faster than careful Skia immediate; a still frame next to nothing");
            Console.WriteLine("  (the machine may be shared: figures are noisy, compare within one run)");
            // Named parts run alone; with none named, everything runs.
            var asked = args.Where(a => a is "lists" or "chat" or "player" or "games" or "home" or "picture").ToHashSet();
            // "game1" or "game6" runs that game alone, "540" or "1080" that size alone.
            var game = args.FirstOrDefault(a => a is "game1" or "game6");
            if (game is not null) asked.Add("games");
            var size = args.FirstOrDefault(a => a is "540" or "1080");
            var profile = args.Contains("profile");
            if (profile) asked.Add("profile");
            bool Runs(string part) => asked.Count == 0 || asked.Contains(part);
            foreach (var (w, h) in Sizes)
            {
                if (size is not null && w.ToString(System.Globalization.CultureInfo.InvariantCulture) != size) continue;
                if (Runs("picture")) Picture(w, h);
                if (Runs("home") || profile && !asked.Contains("chat") && !asked.Contains("games") && !asked.Contains("player")) HomeTabs(w, h, standIn, data, profile);
                if (Runs("chat")) Chat(w, h, standIn, data, profile);
                if (Runs("player")) Player(w, h, standIn, data, profile);
                if (Runs("games")) Games(w, h, profile, game);
            }
            if (!Runs("lists")) return 0;
            Console.WriteLine("  long lists at 1080x1920, flung 40 px a frame (aim: frame and resident memory at 10k within 1.2× of 1k, open ≤ 200 ms at 10k):");
            foreach (var rows in new[] { 1_000, 10_000 }) WorryList(1080, 1920, standIn, data, rows);
            foreach (var rows in new[] { 1_000, 10_000 }) ChatHistory(1080, 1920, standIn, data, rows);
            return 0;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void HomeTabs(int w, int h, string standIn, string data, bool profile)
    {
        using var host = new HeadlessHost(new HostOptions { Width = w, Height = h, DataDir = data });
        using var renderer = FrameRenderer.Attach(host.Runtime);
        var node = OpenHome(host, standIn);
        for (var t = 0; t < node.tabs.Count; t++)
        {
            node.ChangePanel(node.tabs[t]);
            // Left open, the questionnaire hides home (and home hides itself under it).
            foreach (var guide in node.transform.parent!.GetComponentsInChildren<Lumo.App.Records.NoviceGuideNode>(true)) guide.gameObject.SetActive(false);
            if (node.canvasGroup is { } shown && shown) shown.alpha = 1;
            for (var i = 0; i < 120; i++)
            {
                SpinWait.SpinUntil(() => host.Runtime.WorkInFlight == 0, TimeSpan.FromSeconds(30));
                host.Step(1.0 / 60);
            }
            var panel = node.tabs[t].panel;
            // The list on screen: the largest one with something in it whose view lies within the screen, an upright one
            // first (the community tab's lists are empty here: its pager is what moves).
            var scroll = panel ? panel!.GetComponentsInChildren<ScrollRect>().Where(s => s.content is not null && (s.vertical || s.horizontal)
                    && s.content.GetComponentsInChildren<Graphic>().Length > 0 && OnScreen(s.viewport ?? (RectTransform)s.transform, w, h) > 0)
                .OrderByDescending(s => s.vertical).ThenByDescending(s => OnScreen(s.viewport ?? (RectTransform)s.transform, w, h)).FirstOrDefault() : null;
            var way = scroll is { vertical: true } ? new Vector2(0, 8) : new Vector2(-8, 0);
            var start = scroll?.content!.anchoredPosition ?? Vector2.Zero;
            var frame = 0;
            // Down (a pager: left) 8 px a frame for 30 frames, then back: every frame moves.
            void Scroll()
            {
                // With nothing to scroll, drawn whole: a changing frame all the same.
                if (scroll is null)
                {
                    renderer.Invalidate();
                    return;
                }
                var step = frame++ % 60;
                scroll.content!.anchoredPosition = start + way * (step < 30 ? step : 60 - step);
            }
            var moved = scroll is null ? "nothing to scroll: redrawn whole" : $"{(scroll.vertical ? "list" : "pager")} {scroll.name} scrolled 8 px a frame";
            var label = $"home tab {t + 1} ({panel?.name ?? "?"}, {moved})";
            var times = Time(() => { Scroll(); host.Step(1.0 / 60); }, renderer, out var bands);
            Report(label, w, h, times, renderer, bands);
            if (profile) Profile(renderer, () => Time(() => { Scroll(); host.Step(1.0 / 60); }));
            if (scroll is not null) scroll.content!.anchoredPosition = start;
            for (var i = 0; i < 30; i++) host.Step(1.0 / 60);
            var still = Time(() => host.Step(1.0 / 60));
            Console.WriteLine($"    still frame: mean {still.Average():F3} ms, median {Median(still):F3} ms ({renderer.StillFrames} frames left undrawn so far)");
            frame = 0;
            SkiaReport(() => { Scroll(); host.Step(1.0 / 60); }, host, renderer, w, h);
        }
    }

    // The area of a rect's world box on the screen.
    private static float OnScreen(RectTransform t, int w, int h)
    {
        var c = new Vector3[4];
        t.GetWorldCorners(c);
        float x0 = Math.Max(0, c.Min(p => p.X)), x1 = Math.Min(w, c.Max(p => p.X)), y0 = Math.Max(0, c.Min(p => p.Y)), y1 = Math.Min(h, c.Max(p => p.Y));
        return x1 > x0 && y1 > y0 ? (x1 - x0) * (y1 - y0) : 0;
    }

    // The community tab's hot list given the rows page by page as the gate would send them, then flung.
    private static void WorryList(int w, int h, string standIn, string data, int count)
    {
        using var host = new HeadlessHost(new HostOptions { Width = w, Height = h, DataDir = data });
        using var renderer = FrameRenderer.Attach(host.Runtime);
        var node = OpenHome(host, standIn);
        // The second tab is the community's.
        var tab = node.tabs[1];
        node.ChangePanel(tab);
        foreach (var guide in node.transform.parent!.GetComponentsInChildren<Lumo.App.Records.NoviceGuideNode>(true)) guide.gameObject.SetActive(false);
        if (node.canvasGroup is { } shown && shown) shown.alpha = 1;
        for (var i = 0; i < 120; i++)
        {
            SpinWait.SpinUntil(() => host.Runtime.WorkInFlight == 0, TimeSpan.FromSeconds(30));
            host.Step(1.0 / 60);
        }
        var panel = (Lumo.App.Community.RavOdiPanel)tab.panel!;
        var list = panel.panelsDic[Protocol.WorriesType.Hot];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = Environment.WorkingSet;
        var t0 = Stopwatch.GetTimestamp();
        for (var start = 0; start < count; start += 10)
        {
            var page = new Protocol.RequestWorriesList_S2C { WorriesType = Protocol.WorriesType.Hot };
            for (var i = start; i < start + 10; i++)
                page.WorriesProblem.Add(new Protocol.WorriesProblem
                {
                    ProblemId = i + 1, Title = "睡不着的第" + i + "个晚上", Content = "躺下以后脑子里总是停不下来，一遍遍想白天说错的话，越想越清醒。",
                    NickName = "夜猫" + i % 97, Topic = i % 3 == 0 ? "失眠" : "", BrowseNum = i, HugNum = i % 50, AvatarInfo = new Protocol.UserAvatarInfo(),
                });
            panel.pageIndex = start / 10 + 1;
            panel.isDestroy = start == 0;
            panel.RequestUnFastenWorryListS2C(new Protocol.Msg_S2C { RequestWorriesList = page });
        }
        host.Step(1.0 / 60);
        var open = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var scroll = list.scrollRect!;
        var frame = 0;
        var times = Time(() =>
        {
            var p = scroll.content!.anchoredPosition;
            scroll.content.anchoredPosition = new Vector2(p.X, 40 * ++frame);
            host.Step(1.0 / 60);
        });
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var resident = Environment.WorkingSet;
        Console.WriteLine($"    worry list, {count:N0} rows: open {open:F0} ms; flung frame {Summary(times)}; {renderer.LastFrame.GraphicCount} graphics drawn, " +
                          $"{list.content!.GetComponentsInChildren<Graphic>(true).Length} under the list; resident {resident / 1048576.0:F0} MB ({(resident - before) / 1048576.0:+0;-0} MB for the list)");
    }

    // Motif 2's chat opened over home on a day holding the stored records, left to settle at its newest, then flung towards the oldest.
    private static void ChatHistory(int w, int h, string standIn, string data, int count)
    {
        using var host = new HeadlessHost(new HostOptions { Width = w, Height = h, DataDir = data });
        using var renderer = FrameRenderer.Attach(host.Runtime);
        OpenHome(host, standIn);
        var engine = LumoAIManager.Instance;
        var day = LumoAIManager.DayText(LumoAIManager.Today());
        // The day's script is drawn once and kept for the day: its history is the one the chat restores.
        var script = engine.GetRandomScriptData(2, LumoAIScriptEnum.Official)!.scriptId;
        var key = LumoAIManager.CacheKey(day, script);
        // Opening stores the visit's time, and the store rewrites its whole file behind the frame: that
        // write is timed on its own, from the frame's end until it is on disk.
        var rewrite = 0.0;
        LumoAIChartNode Open()
        {
            var node = OpenChat(host);
            var t = Stopwatch.GetTimestamp();
            host.Runtime.Prefs.WaitForWrites(TimeSpan.FromSeconds(30));
            rewrite = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            return node;
        }
        void Close()
        {
            NodeManager.DestroyNode<LumoAIChartNode>();
            for (var i = 0; i < 4; i++) host.Step(1.0 / 60);
        }
        try
        {
            // A first small chat makes the screen's code ready, so the figures below are of the history alone.
            Preferences.SetString(key, engine.cacheJson.Write(ChatRecords(day, script, 20)));
            Open();
            Close();
            Preferences.SetString(key, engine.cacheJson.Write(ChatRecords(day, script, count)));
            host.Runtime.Prefs.Flush();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var before = Environment.WorkingSet;
            // Storing the day leaves the text and the serializer's and preference writer's pooled buffers on the heap.
            var heapBefore = GC.GetTotalMemory(true);
            var t0 = Stopwatch.GetTimestamp();
            var node = Open();
            var open = Stopwatch.GetElapsedTime(t0).TotalMilliseconds - rewrite;
            // The list's own scroll down to the newest ends within half a second.
            for (var i = 0; i < 60; i++) host.Step(1.0 / 60);
            var content = node.scrollRect!.content!;
            var newest = content.anchoredPosition.Y;
            var frame = 0;
            var times = Time(() =>
            {
                content.anchoredPosition = new Vector2(content.anchoredPosition.X, newest - 40 * ++frame);
                host.Step(1.0 / 60);
            });
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var resident = Environment.WorkingSet;
            var heap = GC.GetTotalMemory(true);
            Console.WriteLine($"    chat history, {count:N0} records: open {open:F0} ms to the first frame (the preference file, {new FileInfo(host.Runtime.Prefs.FilePath!).Length / 1e6:F1} MB, then written behind it in {rewrite:F0} ms); flung frame {Summary(times)}; {renderer.LastFrame.GraphicCount} graphics drawn, " +
                              $"{content.childCount} rows under the list ({content.GetComponentsInChildren<Graphic>(true).Length} graphics); resident {resident / 1048576.0:F0} MB ({(resident - before) / 1048576.0:+0;-0} MB for the chat), managed heap {heap / 1048576.0:F0} MB ({heapBefore / 1048576.0:F0} MB of it before the chat opened)");
            Close();
        }
        finally
        {
            LumoAIManager.ForgetChartCache(key);
            Preferences.DeleteKey(LumoAIManager.DailyScriptKey(2));
        }
    }

    private static LumoAIChartNode OpenChat(HeadlessHost host)
    {
        LumoAIManager.Instance.StartMotify(2, LumoAIScriptEnum.Official, UISwitchAnimationType.None);
        host.Step(1.0 / 60);
        return NodeManager.GetNode<LumoAIChartNode>() ?? throw new InvalidOperationException("the chat did not open");
    }

    // Motif 2's chat restoring 12 bubbles over home, flung by a drag of four frames every 64 frames, down then up; then left to rest.
    private static void Chat(int w, int h, string standIn, string data, bool profile)
    {
        using var host = new HeadlessHost(new HostOptions { Width = w, Height = h, DataDir = data });
        using var renderer = FrameRenderer.Attach(host.Runtime);
        OpenHome(host, standIn);
        var engine = LumoAIManager.Instance;
        var day = LumoAIManager.DayText(LumoAIManager.Today());
        var key = LumoAIManager.CacheKey(day, engine.GetRandomScriptData(2, LumoAIScriptEnum.Official)!.scriptId);
        try
        {
            Preferences.SetString(key, engine.cacheJson.Write(ChatRecords(day, engine.GetRandomScriptData(2, LumoAIScriptEnum.Official)!.scriptId, 12)));
            var node = OpenChat(host);
            Settle(host, 60);
            var frame = 0;
            var at = Vector2.Zero;
            // Input is from the lower left: down shows older bubbles.
            void Fling()
            {
                var k = frame % 64;
                var down = frame / 64 % 2 == 0;
                frame++;
                if (k == 0)
                {
                    at = new Vector2(w / 2f, h * (down ? 0.6f : 0.4f));
                    host.Input.Enqueue(new InputEvent.MouseMove(at));
                    host.Input.Enqueue(new InputEvent.MouseButton(0, true));
                }
                else if (k <= 4)
                {
                    at += new Vector2(0, (down ? -0.04f : 0.04f) * h);
                    host.Input.Enqueue(new InputEvent.MouseMove(at));
                }
                else if (k == 5) host.Input.Enqueue(new InputEvent.MouseButton(0, false));
                host.Step(1.0 / 60);
            }
            Report($"companion chat, {node.scrollRect!.content!.childCount} rows, flung every 64 frames", w, h, Play(Fling, renderer), renderer);
            if (profile) Profile(renderer, () => Play(Fling, renderer));
            // A fling ended, the list at rest.
            while (frame % 64 != 6) Fling();
            Settle(host, 120);
            var still = Play(() => host.Step(1.0 / 60), renderer);
            Console.WriteLine($"    still frame, the list at rest: mean {(still.Still.Count > 0 ? still.Still.Average() : double.NaN):F3} ms, median {(still.Still.Count > 0 ? Median(still.Still) : double.NaN):F3} ms ({still.Still.Count} of {Frames} frames left undrawn, {still.Bands} drawn in bands)");
            frame = 0;
            SkiaReport(Fling, host, renderer, w, h);
            NodeManager.DestroyNode<LumoAIChartNode>();
            host.Step(1.0 / 60);
        }
        finally
        {
            LumoAIManager.ForgetChartCache(key);
            Preferences.DeleteKey(LumoAIManager.DailyScriptKey(2));
        }
    }

    // The music player opened on the first track of the catalogue, its service answering a 10-minute track whose position follows the clock.
    private static void Player(int w, int h, string standIn, string data, bool profile)
    {
        using var host = new HeadlessHost(new HostOptions { Width = w, Height = h, DataDir = data });
        using var renderer = FrameRenderer.Attach(host.Runtime);
        OpenHome(host, standIn);
        if (NativeMusicTools.HasInstance) NativeMusicTools.Instance.ReleaseMusicPlayer();
        host.Step(1.0 / 60);
        var start = host.Runtime.Clock.UtcNow;
        var plugin = new RecordingPlugin();
        plugin.Script("MyMusicTool.GetLength", 600_000).Script("MyMusicTool.GetCurrentPosition", _ => (int)(host.Runtime.Clock.UtcNow - start).TotalMilliseconds)
            .Script("MyMusicTool.GetCurPathIndex", 0).Script("MyMusicTool.GetPlaying", true);
        PlatformBridges.Plugin = plugin;
        if (MusicManager.Instance.datas.Count == 0) MusicManager.Instance.Init();
        MusicNode.OpenNode(MusicManager.Instance.datas.Keys.First(), 0, true);
        Settle(host, 30);
        RecordingPlugin.Answer("NativeMusicTools", "MusicStart", "");
        Settle(host, 120);
        if (!(NodeManager.GetNode<MusicNode>() is { } player && player)) throw new InvalidOperationException("the player did not open");
        void Tick()
        {
            host.Step(1.0 / 60);
            // The recorded calls would grow without end.
            plugin.Calls.Clear();
        }
        Report("music player, progress ticking", w, h, Play(Tick, renderer), renderer);
        if (profile) Profile(renderer, () => Play(Tick, renderer));
        SkiaReport(Tick, host, renderer, w, h);
        player.Close();
        host.Step(1.0 / 60);
    }

    // Game 1 tapped at a target every 12 frames once its balloons are up; game 6 with its forty birds taking off each second.
    private static void Games(int w, int h, bool profile, string? only)
    {
        if (only is null or "game1") GameBenchApp.Run("screen-frames-game1", Game1Bench.User, app =>
        {
            var host = app.Host;
            var view = Game1Bench.Open(host, Game1Bench.Ready(app), 9);
            using var renderer = FrameRenderer.Attach(host.Runtime);
            var frame = 0;
            void Tap()
            {
                if (frame++ % 12 == 0 && !view.isPause && Game1Bench.AllUp(view))
                    view.items.FirstOrDefault(b => b.data!.wordType == Lumo.App.Games.Game1ItemWordType.Right)?.OnItemClick();
                host.StepFrames(1, GameBenchApp.Frame);
            }
            var cache = Cache.Of(renderer);
            Report("game 1 in play, a target tapped every 12 frames", w, h, Play(Tap, renderer), renderer);
            cache.Print(renderer);
            if (profile) Profile(renderer, () => Play(Tap, renderer));
            SkiaReport(Tap, host, renderer, w, h);
            return 0;
        }, width: w, height: h);
        if (only is null or "game6") GameBenchApp.Run("screen-frames-game6", Game6Bench.User, app =>
        {
            var (birds, step) = Game6Bench.Flying(app);
            using var renderer = FrameRenderer.Attach(app.Host.Runtime);
            var cache = Cache.Of(renderer);
            Report($"game 6 in play, {birds.Count} birds taking off each second", w, h, Play(step, renderer), renderer);
            cache.Print(renderer);
            if (profile) Profile(renderer, () => Play(step, renderer));
            SkiaReport(step, app.Host, renderer, w, h);
            return 0;
        }, width: w, height: h);
    }

    // The sprite cache's counters and the thread's allocations at the start of a run, printed a frame's share after it.
    private readonly record struct Cache(long Strips, long Rows, long Copies, long Hits, long Stored, long Allocated, long Stepped)
    {
        public static Cache Of(FrameRenderer r) =>
            new(r.Sprites.StripsMade, r.Sprites.Hits, r.Sprites.CopiesDrawn, r.Sprites.CopyHits, r.Sprites.BytesStored, GC.GetAllocatedBytesForCurrentThread(), stepped);

        public void Print(FrameRenderer r)
        {
            var now = Of(r);
            double n = now.Stepped - Stepped;
            Console.WriteLine($"    sprite cache a frame: {(now.Strips - Strips) / n:F1} strips made, {(now.Rows - Rows) / n:F0} rows drawn from it, " +
                              $"{(now.Copies - Copies) / n:F1} copies drawn, {(now.Hits - Hits) / n:F1} pictures drawn from a kept copy, " +
                              $"{(now.Stored - Stored) / n / 1024:F1} KB stored; {(now.Allocated - Allocated) / n / 1024:F1} KB allocated on the frame's thread (app and drawing); " +
                              $"holds {r.Sprites.Bytes / 1048576.0:F1} MB in {r.Sprites.StripCount} strips, {r.Sprites.CopyBytes / 1048576.0:F1} MB in {r.Sprites.CopyCount} copies");
        }
    }

    private static void Settle(HeadlessHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            SpinWait.SpinUntil(() => host.Runtime.WorkInFlight == 0, TimeSpan.FromSeconds(30));
            host.Step(1.0 / 60);
        }
    }

    // Persona and user bubbles of one to four lines, a sticker every 25th record and a system line every 1000th;
    // the last record ends the script, so nothing new is posted while the list is measured.
    private static List<LumoAICacheStepData> ChatRecords(string day, int script, int count)
    {
        var list = new List<LumoAICacheStepData>(count);
        for (var i = 0; i < count; i++)
        {
            var who = i % 1000 == 999 ? LumoAIChartItemType.System : i % 3 == 1 ? LumoAIChartItemType.USER : LumoAIChartItemType.Lumo;
            var sticker = i % 25 == 24 && who == LumoAIChartItemType.Lumo;
            var text = sticker ? "0/smile" : $"第{i + 1}句：" + string.Concat(Enumerable.Repeat("今天的天气不错，适合出去走一走，晒晒太阳。", 1 + i % 4));
            list.Add(new LumoAICacheStepData
            {
                date = day,
                stepData = new LumoAIStepData
                {
                    stepId = i + 1, scriptId = script, scriptName = "LumoAIScript_Official_Common", createTime = "1709500000000", addressorType = who,
                    resultType = sticker ? LumoAIResultType.Image : LumoAIResultType.Text, resultDes = text,
                    eventIds = "-1", nextStepIds = "-1", nextId = -1, uiShowDes = text,
                    eventStepData = new LumoAIEventData { isEnd = i == count - 1 },
                },
            });
        }
        return list;
    }

    private static MainNode OpenHome(HeadlessHost host, string standIn)
    {
        Lumo.Platform.Desktop.DesktopPlatform.Install();
        host.Runtime.Log.Enabled = false;
        AppSettings.Rebase("http://127.0.0.1:5080", standIn);
        LaunchScene.Build().isDebugLog = false;
        for (var i = 0; i < 2000 && !(NodeManager.GetNode<MainNode>() is { } home && home); i++)
        {
            SpinWait.SpinUntil(() => host.Runtime.WorkInFlight == 0, TimeSpan.FromSeconds(30));
            host.Step(1.0 / 60);
        }
        if (!(NodeManager.GetNode<MainNode>() is { } node && node)) throw new InvalidOperationException("the home node did not open");
        // The first-run questionnaire and the membership offer open over home: the tabs are measured without them.
        NodeManager.CloseNode<Lumo.App.Records.NoviceGuideNode>();
        NodeManager.CloseNode<Lumo.App.Commerce.MainActivityNode>();
        for (var i = 0; i < 60; i++) host.Step(1.0 / 60);
        return node;
    }

    // One full-screen picture, one texel per pixel, its pixels changing every frame.
    private static void Picture(int w, int h)
    {
        using var host = new HeadlessHost(new HostOptions { Width = w, Height = h, InMemoryPreferences = true });
        using var renderer = FrameRenderer.Attach(host.Runtime);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var texture = new Texture2D(w, h);
        var pixels = new Color32[w * h];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i % w), (byte)(i / w), 120, 255);
        texture.SetPixels32(pixels);
        texture.Apply();
        var image = Lumo.Fixtures.SceneRects.Place(canvas.transform, "picture", 0, 0, w, h).gameObject.AddComponent<RawImage>();
        image.texture = texture;
        host.StepFrames(2);
        var frame = 0;
        // Every frame the picture's blue channel moves on: each pixel changes.
        // The app's own pixel writes are timed apart: the host's figure is its frame, as the reference's is its drawing.
        var writes = new List<double>();
        var frameTimes = new List<double>();
        void Change()
        {
            var t = Stopwatch.GetTimestamp();
            var blue = (byte)(++frame * 7);
            for (var i = 0; i < pixels.Length; i++) pixels[i].b = blue;
            texture.SetPixels32(pixels);
            texture.Apply();
            writes.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            host.Step(1.0 / 60);
        }
        void Frame()
        {
            var t = Stopwatch.GetTimestamp();
            Change();
            frameTimes.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds - writes[^1]);
        }
        Time(Frame, renderer, out var bands);
        // The measured frames are the last ones (the warm-up's length varies).
        var times = frameTimes.TakeLast(Frames).ToList();
        Report("a full-screen picture, 1:1, its pixels changing", w, h, times, renderer, bands);
        Console.WriteLine($"    the app's pixel writes before each frame (not in the figure above): {Summary(writes.TakeLast(Frames).ToList())}");
        SkiaReport(Change, host, renderer, w, h);
    }

    // The frames timed again with the breakdown on (its own clock readings cost a little).
    private static void Profile(FrameRenderer renderer, Action frames)
    {
        renderer.Profile = new DrawProfile();
        var made = renderer.Sprites.StripsMade;
        var gcs = GC.CollectionCount(0);
        var from = stepped;
        frames();
        double n = stepped - from;
        Console.WriteLine($"    drawing {renderer.Profile}; {GC.CollectionCount(0) - gcs} collections");
        Console.WriteLine($"    costliest: {string.Join("; ", renderer.Profile.Costliest(6))}");
        Console.WriteLine($"    sprite cache: {renderer.Sprites.Bytes / 1048576.0:F1} MB in {renderer.Sprites.StripCount} strips, " +
                          $"{(renderer.Sprites.StripsMade - made) / n:F1} made a frame; largest: {string.Join("; ", renderer.Sprites.Largest(5))}");
        renderer.Profile = null;
        // The same frames with stretched pictures sampled afresh, for comparison within the run.
        renderer.CachesSprites = false;
        var (t, paused) = (Stopwatch.GetTimestamp(), pausedMs);
        renderer.Profile = new DrawProfile();
        frames();
        Console.WriteLine($"    without the sprite cache: {renderer.Profile}; {(Stopwatch.GetElapsedTime(t).TotalMilliseconds - (pausedMs - paused)) / n:F2} ms a frame in all");
        renderer.Profile = null;
        renderer.CachesSprites = true;
        (t, paused) = (Stopwatch.GetTimestamp(), pausedMs);
        frames();
        Console.WriteLine($"    with it again: {(Stopwatch.GetElapsedTime(t).TotalMilliseconds - (pausedMs - paused)) / n:F2} ms a frame in all");
    }

    // Rounds of frames after the warm-up, each between pauses, until one compiles nothing new: at most this many.
    private const int SettleRounds = 8, SettleFrames = 30, SettlePauseMs = 150;

    /// <summary>
    /// The warm-up frames, then a few more between pauses until the runtime stops compiling: tiered compilation
    /// starts counting calls a while after the last new code and puts hot code in its optimised form on a
    /// background thread, so a screen measured alone, first in its process, would otherwise be timed partly in its
    /// first form (both columns, unevenly). The pauses give it that time without moving the screen on.
    /// </summary>
    private static void WarmUp(Action step)
    {
        for (var i = 0; i < Warmup; i++) Step(step);
        for (var round = 0; round < SettleRounds; round++)
        {
            var before = System.Runtime.JitInfo.GetCompiledMethodCount();
            Pause();
            for (var i = 0; i < SettleFrames; i++) Step(step);
            Pause();
            if (System.Runtime.JitInfo.GetCompiledMethodCount() == before) break;
        }
    }

    // Frames stepped and time spent in the warm-up's pauses since the process began: per-frame counts and times are
    // taken over the frames a run stepped, its pauses left out.
    private static long stepped;
    private static double pausedMs;

    private static void Step(Action step)
    {
        step();
        stepped++;
    }

    private static void Pause()
    {
        var t = Stopwatch.GetTimestamp();
        Thread.Sleep(SettlePauseMs);
        pausedMs += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    /// <summary>The measured frames' times after the warm-up; bands: how many of them the renderer drew in bands.</summary>
    private static List<double> Time(Action step, FrameRenderer? renderer = null) => Time(step, renderer, out _);

    private static List<double> Time(Action step, FrameRenderer? renderer, out long bands)
    {
        WarmUp(step);
        var from = renderer?.BandFrames ?? 0;
        var times = new List<double>(Frames);
        for (var i = 0; i < Frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            Step(step);
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        bands = (renderer?.BandFrames ?? 0) - from;
        return times;
    }

    private static double Median(List<double> times)
    {
        var s = times.Order().ToList();
        return s[s.Count / 2];
    }

    private static string Summary(List<double> times)
    {
        var s = times.Order().ToList();
        return $"mean {times.Average():F2} ms, median {s[s.Count / 2]:F2} ms, p95 {s[(int)(s.Count * 0.95)]:F2} ms";
    }

    private static void Report(string what, int w, int h, List<double> times, FrameRenderer renderer, long bands)
    {
        var aim = w <= 540 ? SmallAimMs : LargeAimMs;
        var stats = renderer.LastFrame;
        Console.WriteLine($"  {w}x{h} {what}: changing frame {Summary(times)} (aim ≤ {aim} ms){(times.Average() <= aim ? "" : "  OVER")}; " +
                          $"{stats.GraphicCount} graphics drawn, {renderer.HiddenGraphics} left out (outside their clip or under opaque ones); {bands} of {times.Count} frames drawn in bands");
    }

    /// <summary>Measured frames of a screen left to draw as it does (nothing invalidated): those drawn, in bands or whole, and those kept undrawn.</summary>
    private sealed record Played(List<double> Drawn, List<double> Still, int Bands, int Whole);

    private static Played Play(Action step, FrameRenderer renderer)
    {
        WarmUp(step);
        var drawn = new List<double>(Frames);
        var still = new List<double>();
        int bands = 0, whole = 0;
        for (var i = 0; i < Frames; i++)
        {
            var before = renderer.BandFrames;
            var t = Stopwatch.GetTimestamp();
            Step(step);
            var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            if (!renderer.FrameChanged) still.Add(ms);
            else
            {
                drawn.Add(ms);
                if (renderer.BandFrames > before) bands++;
                else whole++;
            }
        }
        return new Played(drawn, still, bands, whole);
    }

    // The changing frame is the frames that drew something; a frame the screen left unchanged on its own is a still frame.
    private static void Report(string what, int w, int h, Played played, FrameRenderer renderer)
    {
        var aim = w <= 540 ? SmallAimMs : LargeAimMs;
        var stats = renderer.LastFrame;
        var changing = played.Drawn.Count == 0 ? "none drawn" : $"{Summary(played.Drawn)} (aim ≤ {aim} ms){(played.Drawn.Average() <= aim ? "" : "  OVER")}";
        Console.WriteLine($"  {w}x{h} {what}: changing frame {changing}; " +
                          $"{stats.GraphicCount} graphics drawn, {renderer.HiddenGraphics} left out (outside their clip or under opaque ones); " +
                          $"of {Frames} frames {played.Bands} drawn in bands, {played.Whole} whole, {played.Still.Count} left undrawn");
        if (played.Still.Count > 0)
        {
            Console.WriteLine($"    still frame: mean {played.Still.Average():F3} ms, median {Median(played.Still):F3} ms ({played.Still.Count} frames left undrawn among those)");
            // The retained reference's figures count its skipped frames too.
            Console.WriteLine($"    every frame, drawn or kept (the app's step included): {Summary(played.Drawn.Concat(played.Still).ToList())}");
        }
    }

    /// <summary>
    /// The same frames stepped, each drawn by Skia as a careful app would, immediate (all of it every frame)
    /// and retained (unchanged frames skipped, only the changed box redrawn, over a kept layer of what lies under the first
    /// change, a scrolled list moved rather than redrawn): only that drawing is timed.
    /// The first measured frame of each is checked against the host's by the measure the window's raster golden uses.
    /// </summary>
    private static void SkiaReport(Action step, HeadlessHost host, FrameRenderer renderer, int w, int h)
    {
        using var careful = new SkiaReference(w, h);
        using var retained = new SkiaReference(w, h, retained: true);
        var costs = "";
        var immediate = new List<double>(Frames);
        var kept = new List<double>(Frames);
        double share = double.NaN, fine = double.NaN;
        // Each draws the host's frame in the host's frame, right after the host drew it: end-of-frame routines change
        // the scene after that (drawn after the step, a bird taking off showed other wings than the host drew).
        careful.Follow(host.Runtime);
        retained.Follow(host.Runtime);
        var drawTimer = host.Runtime.GetService(r => new DrawPhaseTimer(r));
        // The references' own code settles as the host's did.
        var from = stepped;
        WarmUp(step);
        // The warm-up frames below are timed per item (each flushed), the measured ones are not.
        careful.Costs = new();
        var hostDraw = new List<double>(Frames);
        for (var i = 0; i < Warmup + Frames; i++)
        {
            Step(step);
            var a = careful.TakeFollowed().ms;
            var b = retained.TakeFollowed().ms;
            var d = drawTimer.LastMs;
            if (i == 0)
            {
                var png = renderer.EncodeLastFramePng();
                share = GoldenImage.DifferingShare(png, careful.EncodePng(), SkiaTolerance);
                fine = GoldenImage.DifferingShare(png, careful.EncodePng(), 2);
            }
            if (i == Warmup - 1)
            {
                costs = careful.Costliest(5, Warmup);
                careful.Costs = null;
            }
            if (i < Warmup) continue;
            immediate.Add(a);
            kept.Add(b);
            hostDraw.Add(d);
        }
        double n = stepped - from;
        Console.WriteLine($"    careful Skia, immediate: {Summary(immediate)}");
        Console.WriteLine($"    careful Skia, retained: {Summary(kept)} ({retained.SkippedFrames} frames skipped, {retained.PartFrames} drawn in part, {retained.LayerFrames} of those over a kept layer of the still items under the change, {retained.LayersMade} layers made, {retained.ScrollFrames} with a list moved from its kept layer, {retained.ScrollsMade} such layers drawn whole; " +
                          $"{retained.CopiesDrawn / n:F1} stretched pictures a frame drawn from a copy at their shown size, {retained.CopiesMade} copies made)");
        var hs = hostDraw.Order().ToList();
        var ks = kept.Order().ToList();
        Console.WriteLine($"    the host's drawing in these frames (its draw phase: meshes, collection, comparison, drawing; the app's own step left out, as for Skia): {Summary(hostDraw)}; " +
                          $"host ÷ retained: mean {hostDraw.Average() / kept.Average():F2}, p95 {hs[(int)(hs.Count * 0.95)] / ks[(int)(ks.Count * 0.95)]:F2}" +
                          $"{(hostDraw.Average() <= kept.Average() && hs[(int)(hs.Count * 0.95)] <= ks[(int)(ks.Count * 0.95)] ? "" : "  OVER")}");
        Console.WriteLine($"    careful Skia, immediate, per frame: {careful.DrawnItems / n:F0} items drawn, {careful.ClipChanges / n:F1} clip changes, " +
                          $"{careful.BlobTexts / n:F0} labels from blobs ({careful.BlobsMade} labels' blobs and {careful.MasksMade} masks made); costliest in warm-up, each flushed: {costs}");
        Console.WriteLine($"    careful Skia's first measured frame against the host's: {share:P2} of pixels off by more than {SkiaTolerance} ({fine:P2} by more than 2){(share <= SkiaShare ? "" : "  DIFFERENT")}");
        // The retained drawing's last frame is built from kept layers over all the frames before it.
        var hostLast = renderer.EncodeLastFramePng();
        var keptShare = GoldenImage.DifferingShare(hostLast, retained.EncodePng(), SkiaTolerance);
        Console.WriteLine($"    retained Skia's last frame against the host's: {keptShare:P2} of pixels off by more than {SkiaTolerance} " +
                          $"({GoldenImage.DifferingShare(hostLast, retained.EncodePng(), 2):P2} by more than 2){(keptShare <= SkiaShare ? "" : "  DIFFERENT")}");
    }

    // The host's draw phase of each frame, timed from systems before and after every other one of that phase.
    private sealed class DrawPhaseTimer
    {
        private long start;

        public double LastMs { get; private set; }

        public DrawPhaseTimer(HostRuntime runtime)
        {
            runtime.AddSystem(FramePhase.Draw, () => start = Stopwatch.GetTimestamp(), order: int.MinValue, due: () => double.PositiveInfinity);
            runtime.AddSystem(FramePhase.Draw, () => LastMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds, order: int.MaxValue, due: () => double.PositiveInfinity);
        }
    }

    // The window's raster golden's measure (the reference test holds the reference to it).
    private const int SkiaTolerance = 8;
    private const double SkiaShare = 0.001;
}
