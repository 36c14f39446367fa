/*
 * Times read-aloud from the Send call until the clip arrives, in three states: not yet
 * synthesised, stored as a file, and held in memory. Each sample of the first two runs in a new
 * host made by WithHost, while Once steps that host's frames until the callback comes. All hosts
 * share one data folder, so the cold phase must run first: it leaves the file that the later
 * phases read.
 */
using System.Diagnostics;
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.Host;
using Lumo.StandIn;

namespace Lumo.Bench;

internal static class SpeechBench
{
    private const string Text = "晚上好，今天辛苦啦，记得早点休息，明天又是元气满满的一天哦！";

    [Benchmark("speech", "read-aloud: Send to clip for a 30-character text, cold (with the stand-in's synthesis), from its MP3 file and from memory")]
    public static int Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "lumo-speechbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(root, "content"), DataDir = Path.Combine(root, "server") });
            // The headless hosts start on a fixed date; the service judges signatures by it.
            server.Speech.Now = () => new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
            var data = Path.Combine(root, "app");
            Directory.CreateDirectory(data);
            Console.WriteLine($"text: {Text.Length} characters");

            // Cold: no file, no clip; the time includes the service's synthesis.
            var cold = new double[5];
            // Each run adds i full stops, giving 30 to 34 characters, so none finds an earlier
            // run's file. Run 0 adds nothing and thereby stores the plain Text for the next phase.
            for (var i = 0; i < cold.Length; i++)
                cold[i] = WithHost(server, data, () => Once(Text + new string('。', i), out _));
            Array.Sort(cold);
            Console.WriteLine($"cold (synthesis, frames, file, decode): median {cold[cold.Length / 2]:F1} ms, max {cold[^1]:F1} ms ({cold.Length} runs)");

            // From the file: a new run each time, so nothing is in memory.
            var file = new double[20];
            for (var i = 0; i < file.Length; i++) file[i] = WithHost(server, data, () => Once(Text, out _));
            // Sorting gives the maximum at the end and the median at index 10, the upper of the
            // two middle values. The aim is only printed.
            Array.Sort(file);
            Console.WriteLine($"from the MP3 file: mean {file.Average():F2} ms, median {file[file.Length / 2]:F2} ms, max {file[^1]:F2} ms ({file.Length} runs; aim < 30 ms)");

            WithHost(server, data, () =>
            {
                // Brings the clip into memory in this host; the 1000 timed calls then step no
                // frames.
                Once(Text, out _);
                Measure.Time("from memory: Send answers before it returns", 1000, () => XFSdkManager.Instance.Send(Text, static _ => { }, XFSdkManager.Voice));
                return 0;
            });
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    private static double WithHost(StandInServer server, string data, Func<double> body)
    {
        using var host = ChatHost.Make("9401", dataDir: data);
        // Cuts the slash and the first four letters, so an address starting with http becomes ws,
        // and https becomes wss.
        AppSettings.Set(XFSdkManager.HostUrlSetting, "ws" + server.BaseUrl.TrimEnd('/')["http".Length..] + "/v2/tts");
        return body();
    }

    // Steps frames until the clip arrives; the host's frame work is part of the figure.
    private static double Once(string text, out AudioClip? clip)
    {
        AudioClip? got = null;
        var done = false;
        var t = Stopwatch.GetTimestamp();
        // The callback may run before Send returns, in which case the loop below steps no frame at
        // all.
        XFSdkManager.Instance.Send(text, c => { got = c; done = true; }, XFSdkManager.Voice);
        var host = HostRuntime.Current;
        while (!done && Stopwatch.GetElapsedTime(t).TotalSeconds < 30) host.RunFrame(1.0 / 64);
        var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        clip = got;
        // Reached after 30 s without a callback or when the callback brought null; the last three
        // log lines go into the message.
        if (got is null) throw new InvalidOperationException("No clip came back: " + string.Join(" / ", LogUtils.GetLogStr().Split('\n').TakeLast(3)));
        return ms;
    }
}
