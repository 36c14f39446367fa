using System.Diagnostics;
using System.Globalization;
using Google.Protobuf;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;

namespace Lumo.Bench;

internal static class WorriesBench
{
    /// <summary>
    /// Split over ten authors by integer division, so it has to stay a multiple of ten for the
    /// printed total to be true.
    /// </summary>
    private const int Worries = 10_000;
    private const int Pages = 2000;

    [Benchmark("worries", "one page of 10 worries (REQUEST_WORRIES_LIST) from a stand-in holding 10,000 worries on loopback: p50/p99 through the app's road and as a bare post")]
    public static int Run(string[] args)
    {
        // The optional first argument sets the number of timed requests. It must be at least 1,
        // since the percentiles index into the sample arrays.
        var pages = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : Pages;
        var root = Path.Combine(Path.GetTempPath(), "lumo-worriesbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(root, "content"), DataDir = Path.Combine(root, "data") });
            // Ten authors, a third of their worries anonymous; the reader is someone else.
            for (var a = 0; a < 10; a++)
            {
                server.State.Worries.SetMemberProfile(new MemberProfile(100 + a, "作者" + a, "https://cdn.example/avatar/" + a + ".png"));
                server.State.Worries.SeedWorries(100 + a, Worries / 10, 1_767_000_000_000 + a * Worries);
            }
            var token = server.State.Accounts.CreateSession(1);
            using var host = new HeadlessHost();
            MiscUtils.channel = "Test";
            AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, server.BaseUrl.TrimEnd('/'));
            // Stored before Main is added, so the login is already there when the app starts; the
            // bare posts use the same token.
            Preferences.SetString(Lumo.App.Account.LoginManager.LoginDataKey, "{\"token\":\"" + token + "\"}");
            var main = new SceneObject("Main").AddComponent<Main>();
            main.isDebugLog = false;
            host.Runtime.Log.Enabled = false;
            host.Step();
            Console.WriteLine($"{Worries:N0} worries in the stand-in's database; one page of 10 of the \"all\" tab per request, the reader logged in");

            // Page 500 begins after 4,990 worries, so it shows the cost of reaching deep into the
            // list compared with page 1.
            foreach (var (label, page, type) in new[] { ("page 1, all", 1, WorriesType.All), ("page 1, one type", 1, WorriesType.Work), ("page 500, all", 500, WorriesType.All) })
            {
                Console.WriteLine($"  {label}:");
                Console.WriteLine($"    bare HttpClient post:           p50 {BarePosts(server, token, page, type, pages)}");
                // The result is dropped: these 500 requests warm up the app's path before the
                // timed ones.
                Sequential(host, page, type, 500);
                var app = Sequential(host, page, type, pages);
                Array.Sort(app);
                Console.WriteLine($"    the app's road (RequestTopicList): p50 {app[pages / 2]:F3} ms, p99 {app[(int)(pages * 0.99)]:F3} ms, max {app[^1]:F3} ms");
            }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
        return 0;
    }

    /// <summary>
    /// Encodes the envelope once and posts the same text every time, so encoding is not in the
    /// samples. Sending and reading the whole body are.
    /// </summary>
    private static string BarePosts(StandInServer server, string token, int page, WorriesType type, int count)
    {
        using var http = new HttpClient();
        var envelope = new Msg_C2S
        {
            ProtoId = ProtoId.RequestWorriesList, Version = "1.0.0", Token = token,
            RequestWorriesList = new RequestWorriesList_C2S { Page = page, PageCount = 10, WorriesType = type, Topic = "" },
        };
        // Base64 can contain +, / and =, which have their own meaning in a form body, so the text
        // is percent-escaped.
        var form = "data=" + Uri.EscapeDataString(Convert.ToBase64String(envelope.ToByteArray()));
        var url = server.BaseUrl + "gate/app/post1";
        var samples = new double[count];
        // Rounds with a negative index warm up the connection and the code and are not stored. The
        // first of them is also decoded, after its time is taken, to prove that the request yields
        // a full page.
        for (var i = -500; i < count; i++)
        {
            var t = Stopwatch.GetTimestamp();
            using var content = new StringContent(form, System.Text.Encoding.ASCII, "application/x-www-form-urlencoded");
            using var response = http.Send(new HttpRequestMessage(HttpMethod.Post, url) { Content = content });
            var body = new StreamReader(response.Content.ReadAsStream()).ReadToEnd();
            if (i >= 0) samples[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            if (i == -500 && Msg_S2C.Parser.ParseFrom(Convert.FromBase64String(body)).RequestWorriesList.WorriesProblem.Count != 10)
                throw new InvalidOperationException("the page does not hold 10 worries");
        }
        Array.Sort(samples);
        return $"{samples[count / 2]:F3} ms, p99 {samples[(int)(count * 0.99)]:F3} ms";
    }

    /// <summary>
    /// Shared by all calls of Frame, so time spent between two requests reaches the host with the
    /// next step.
    /// </summary>
    private static long lastFrame = Stopwatch.GetTimestamp();

    private static void Frame(HeadlessHost host)
    {
        var now = Stopwatch.GetTimestamp();
        // Passes real elapsed seconds, so host time keeps pace with the wall clock; the lower
        // bound keeps the step above zero when two stamps coincide.
        host.Step(Math.Max(1e-6, Stopwatch.GetElapsedTime(lastFrame, now).TotalSeconds));
        lastFrame = now;
    }

    /// <summary>Pages one after the other; each latency runs from the call to the list reaching its action.</summary>
    private static double[] Sequential(HeadlessHost host, int page, WorriesType type, int count)
    {
        var latencies = new double[count];
        for (var i = 0; i < count; i++)
        {
            var t = Stopwatch.GetTimestamp();
            List<WorriesProblem>? list = null;
            MessageProcessor.Instance.RequestTopicList(type, page, 10, "", l => list = l);
            var limit = Stopwatch.GetTimestamp();
            // Steps without sleeping, so a latency is not rounded up to a display interval. The
            // callback ends the loop by setting list; ten seconds without it throw instead of
            // looping forever.
            while (list is null)
            {
                if (Stopwatch.GetElapsedTime(limit).TotalSeconds > 10) throw new InvalidOperationException("no page came back");
                Frame(host);
            }
            if (list.Count != 10) throw new InvalidOperationException("the page holds " + list.Count + " worries");
            latencies[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        return latencies;
    }
}
