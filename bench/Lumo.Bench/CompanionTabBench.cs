/*
 * Puts load on the companion tab in three stages on one host: filling the list from 200
 * conversations, the single frame that takes in 100 changes, and stopping a 60-second recording
 * until its upload ends. The conversations are set straight into GrdChatManager, and the second
 * stage changes those same ones, so it must follow the first. Sound comes from BenchCapture, which
 * hands pushed samples to the callback given when recording opens. Run returns 1 if the fill
 * figure reaches 5 ms or a change frame passes 16 ms; the voice figures are only printed.
 */
using System.Diagnostics;
using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.Bench;

internal static class CompanionTabBench
{
    [Benchmark("companion", "companion tab: chat list from 200 conversations, 100 conversation changes in one frame, a 60 s voice introduction from stop to upload")]
    public static int Run(string[] args)
    {
        using var host = ChatHost.Make("70138");
        host.Runtime.Log.Enabled = false;
        Main.Instance!.isDebugLog = false;
        LumoAIManager.Instance.InitConfig();
        GuardianManager.Instance.funcSwitch = true;
        var root = ((Component)Main.Instance!.rootCanvas!).gameObject.transform;
        var tab = PanelManager.GetPanel<LumoPanel>(root, PanelManager.DefaultPath)!;
        tab.Open();
        tab.RefreshView();
        var hub = GrdChatManager.Instance;
        // Ids run from acc0 to acc199 with rising times. Every seventh message is an image, and
        // unread counts cycle through 0, 1 and 2, so the rows are not all alike.
        hub.sessionDatas = Enumerable.Range(0, 200).Select(i => new SessionData
        {
            Id = "acc" + i, MessageCont = "第" + i + "条消息，今天过得怎么样", MsgType = i % 7 == 0 ? NIMMessageType.Image : NIMMessageType.Text, UnReadCount = i % 3, TimeTag = 1_700_000_000_000 + i,
            SimpleData = new UserSimpleData { AccId = "acc" + i, UserName = "用户" + i },
        }).ToList();
        // Built from the same objects as the list, so a change made through either one is seen in
        // both.
        hub.sessionDataDic = hub.sessionDatas.ToDictionary(x => x.Id, StringComparer.Ordinal);
        tab.toggleChageGroup!.OnChange(tab.chatTog!);
        host.StepFrames(2, 1.0 / 64);
        var (_, fill) = Measure.Time("fill the chat list from 200 conversations (aim < 5 ms)", 50, tab.FillSessionRows, warmup: 5);

        // 100 changes of known conversations posted from the SDK's side, then the frame that runs them.
        var worst = 0.0;
        for (var round = 0; round < 20; round++)
        {
            // i * 2 % 200 picks the even ids, from acc0 at i = 0 to acc198 at i = 99, so a round
            // changes 100 different conversations. The times start above all the seeded ones and
            // rise with round and i, so each change is newer than the one before.
            for (var i = 0; i < 100; i++)
                tab.FreshGrdScroll(200, new NIMSessionInfo { Id = "acc" + (i * 2 % 200), Content = "新消息" + round + "-" + i, UnreadCount = 1, Timetag = 1_800_000_000_000 + round * 100 + i }, 0);
            var t = Stopwatch.GetTimestamp();
            host.StepFrames(1, 1.0 / 64);
            var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            // The first three rounds are warm-up; the worst is taken over the other 17.
            if (round >= 3) worst = Math.Max(worst, ms);
        }
        Console.WriteLine($"the frame running 100 conversation changes: worst {worst:F2} ms (aim: no frame above 16 ms)");

        // A 60 s recording: the stop's own step (trim, encode, hand-off) and each frame until the upload answers.
        var window = GuradianEditorInfo_VoiceSelfWindow.Load(root)!;
        window.Open();
        var capture = new BenchCapture();
        // The capture and the permission below must both be in place before OnBtnRecode starts the
        // recording.
        AudioSystem.Of(host.Runtime).Capture = capture;
        NativePermissionToolGrant();
        window.OnBtnRecode();
        // Rate samples a second for 60 seconds. A steady 330 Hz tone gives the trimming and
        // encoding real sound to work on instead of silence.
        var samples = new float[GuradianEditorInfo_VoiceSelfWindow.Rate * 60];
        for (var i = 0; i < samples.Length; i++) samples[i] = 0.4f * MathF.Sin(2 * MathF.PI * 330 * i / GuradianEditorInfo_VoiceSelfWindow.Rate);
        capture.Push(samples);
        // The tip layer is made once per app; made here so its first load is not counted.
        TipManager.Instance.OpenTip(TipType.SimpleTip, "-", 0, null, null, "", "");
        TipManager.Instance.curTip?.Close();
        host.StepFrames(30, 1.0 / 64);
        var stop = Stopwatch.GetTimestamp();
        window.StopRecode();
        var stopMs = Stopwatch.GetElapsedTime(stop).TotalMilliseconds;
        var frameWorst = 0.0;
        // Stops after 600 frames, so an upload that does not answer cannot hold the benchmark for
        // ever.
        for (var i = 0; i < 600 && window.isUploading; i++)
        {
            var t = Stopwatch.GetTimestamp();
            host.StepFrames(1, 1.0 / 64);
            frameWorst = Math.Max(frameWorst, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        Console.WriteLine($"60 s voice introduction: the stop step {stopMs:F2} ms, worst later frame {frameWorst:F2} ms until the upload answered (aim: no main-thread step over 8 ms)");
        return fill < 5 && worst <= 16 ? 0 : 1;
    }

    private static void NativePermissionToolGrant()
    {
        // The plugin is set before Init, so that the permission tool starts with one that answers
        // yes to HasPermission.
        Lumo.App.Platform.PlatformBridges.Plugin = new Lumo.Fixtures.App.RecordingPlugin().Script("PermissionManager.HasPermission", _ => true);
        Lumo.App.Platform.NativePermissionTool.Instance.Init();
    }

    private sealed class BenchCapture : IAudioCapture
    {
        /// <summary>
        /// Null while nothing records; Push then does nothing.
        /// </summary>
        private Action<float[]>? sink;
        public IReadOnlyList<string> Devices { get; } = ["bench"];

        /// <summary>
        /// Keeps the caller's callback behind a lambda that turns an array into the span it
        /// expects. Disposing the returned handle clears the sink, which ends the recording. The
        /// device name and rate are not used.
        /// </summary>
        public IDisposable? Open(string device, int rate, Action<ReadOnlySpan<float>> onSamples)
        {
            sink = s => onSamples(s);
            return new Stop(() => sink = null);
        }

        public void Push(float[] samples) => sink?.Invoke(samples);

        private sealed class Stop(Action stop) : IDisposable
        {
            public void Dispose() => stop();
        }
    }
}
