/*
 * Runs three separate measurements for the guardian application and the message list: saving and
 * loading a sealed draft, moving a scroll window one item on, and stepping frames while ID
 * pictures upload to a slow store. The draft is timed inside a headless host that is closed before
 * the rest begins. The window needs no host at all. The upload starts its own server and a second
 * host, and reports the longest frame instead of an average. All of them write under one temporary
 * folder, which is deleted at the end.
 */
using System.Diagnostics;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.StandIn;
using Lumo.App.Guardian;
using Lumo.App.Platform;
using Lumo.Host;
using Lumo.Platform.Desktop;
using Protocol;

namespace Lumo.Bench;

internal static class GuardianApplicationBench
{
    /// <summary>
    /// An empty type is enough here: the window is timed on moving references, not on what a
    /// message holds.
    /// </summary>
    private sealed class Message;

    [Benchmark("guardian-application", "sealed draft save plus load; the message window's next older item at 5,000 of 10,000; frames while three ID pictures go to a store delayed 5 s")]
    public static int Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "lumo-applicationbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new HeadlessHost(new HostOptions { Width = 540, Height = 960, InMemoryPreferences = true, DataDir = root }))
            {
                // Set before the first save, because sealing a draft needs a key store.
                PlatformBridges.KeyStore = new DesktopKeyStore(root);
                var d = new GuardianExamineData
                {
                    familyName = "张三", phoneNum = "13912345678", nickName = "小橙", sex = "女", sexType = Sex.Female, constellation = "天秤座",
                    birthday = "1990-05", birthdayTime = 641491200000, city = "北京", marry = "未婚", marryType = Marry.No,
                    selfBrief = new string('听', 200), hellowWorld = "你好呀", idCard = "110101199005011234",
                    idcardFrontUrl = "ref:private/IDCard_0.jpg", idcardBackUrl = "ref:private/IDCard_1.jpg", idcardHandHoldUrl = "ref:private/IDCard_2.jpg",
                };
                d.customTags.AddRange([GuardianTagEnum.GaFamily, GuardianTagEnum.GaMood]);
                d.serviceFunction.Add(GuardianServiceParentTypeEnum.GsptText);
                // One sample is a save and a load under the same user id, so the load reads what
                // was just written.
                Measure.Time("draft save plus load (aim under 2 ms)", 2000, () =>
                {
                    GuardianExamineDraft.Save("100001", d);
                    _ = GuardianExamineDraft.Load("100001");
                });
            }

            var window = new ScrollData<Message>();
            var all = Enumerable.Range(0, 10_000).Select(_ => new Message()).ToArray();
            window.AddData(all);
            // Walks the window from its start to the middle of the list, the position the
            // measurement is about.
            for (var i = 0; i < 5_000; i++) window.GetEndData();
            // Each sample takes one more item and gives it back, so the position stays at 5,000.
            // Without the way back, the 22,000 calls would run past the 10,000 items.
            Measure.Time("GetEndData at 5,000 of 10,000, then back (aim under 50 µs)", 20000, () =>
            {
                window.GetEndData();
                window.RemoveEndData();
            }, warmup: 2000);

            DelayedIdUploads(root);
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Three 1080 x 720 JPEG identity pictures to the private store answering after 5 s; the longest frame meanwhile.</summary>
    private static void DelayedIdUploads(string root)
    {
        using var server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(root, "content"), DataDir = Path.Combine(root, "server") });
        // Holds back the answers under the store's path for 5,000 ms; the other paths of the
        // server are not slowed by it.
        server.Faults.Set("/oss/", Fault.Delay(5000));
        using var host = new HeadlessHost(new HostOptions { InMemoryPreferences = true, DataDir = Path.Combine(root, "upload") });
        new SceneObject("Main").AddComponent<Main>().isDebugLog = false;
        host.Runtime.Log.Enabled = false;
        // the store takes puts dated near its clock: the server keeps the app's time
        server.Clock = () => host.Clock.UtcNow;
        var id = server.State.Accounts.FindOrCreateUser(AccountKey.Phone, "13700009999");
        AppSettings.Set(ObjectStorageClient.EndpointSetting, server.Url("oss"));
        AppSettings.Set(ObjectStorageClient.PrivateBucketSetting, server.Options.PrivateBucket);
        AppSettings.Set(ObjectStorageClient.BucketSetting, "lumo-app");
        AppSettings.Set(ObjectStorageClient.PublicBaseSetting, server.Url("oss/lumo-app/"));
        AppSettings.Set(ObjectStorageClient.AccessKeyIdSetting, "standin-oss-key-id");
        AppSettings.Set(ObjectStorageClient.AccessKeySecretSetting, "standin-oss-key-secret");
        Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"" + server.State.Accounts.CreateSession(id) + "\"}");
        UserInfoModel.Instance.InitUserInfoData(new UserInfoData { userId = id.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        var picture = new Texture2D(1080, 720);
        var pixels = new Color32[1080 * 720];
        // Spreads the index over the colour channels so the JPEG encoder gets changing content,
        // not one flat colour. Pixel 70,000, for example, becomes red 112, green 17, blue 1; blue
        // reaches 11 at most, since there are 777,600 pixels.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)i, (byte)(i >> 8), (byte)(i >> 16), 255);
        picture.SetPixels32(pixels);
        picture.Apply();
        var encode = Stopwatch.GetTimestamp();
        // ToList makes the three encodings happen here, inside the time taken; the bare query
        // would put them off until the upload reads it.
        var files = Enumerable.Range(0, 3).Select(_ => picture.EncodeToJPG()).ToList();
        Console.WriteLine($"encoding the three pictures as JPEG (the frame of the next press): {Stopwatch.GetElapsedTime(encode).TotalMilliseconds:F1} ms");
        List<string>? refs = null;
        // The callback fills refs, which the loop below watches; null means that the upload has
        // not answered yet.
        OSSUtils.UploadPrivateFilesToOSS(files, "GuardianExamine", "IDCard", "jpg", UploadFileType.JPG, r => refs = r);
        var longest = 0.0;
        var frames = 0;
        var started = Stopwatch.GetTimestamp();
        // Steps frames until the references arrive, but for 30 s at most.
        while (refs is null && Stopwatch.GetElapsedTime(started).TotalSeconds < 30)
        {
            var t = Stopwatch.GetTimestamp();
            host.StepFrames(1, 1.0 / 60);
            // Only the step is measured. The sleep after it keeps host time, 1/60 s a frame, near
            // real time, so a 5 s delay spans roughly 300 frames and not many thousands.
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            frames++;
            Thread.Sleep(16);
        }
        // If the 30 s ran out, refs is still null and the line reports 0 references.
        Console.WriteLine($"three ID pictures to a store delayed 5 s: {refs?.Count ?? 0} references after {Stopwatch.GetElapsedTime(started).TotalSeconds:F1} s, {frames} frames, longest frame {longest:F2} ms (aim: none over 16 ms)");
    }
}
