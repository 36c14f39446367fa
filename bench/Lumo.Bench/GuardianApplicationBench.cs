using Lumo.App.Account;
using Lumo.App.Guardian;
using Lumo.App.Platform;
using Lumo.Host;
using Lumo.Platform.Desktop;
using Protocol;

namespace Lumo.Bench;

internal static class GuardianApplicationBench
{
    private sealed class Message;

    [Benchmark("guardian-application", "sealed draft save plus load; the message window's next older item at 5,000 of 10,000")]
    public static int Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "lumo-applicationbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new HeadlessHost(new HostOptions { Width = 540, Height = 960, InMemoryPreferences = true, DataDir = root }))
            {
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
                Measure.Time("draft save plus load (aim under 2 ms)", 2000, () =>
                {
                    GuardianExamineDraft.Save("100001", d);
                    _ = GuardianExamineDraft.Load("100001");
                });
            }

            var window = new ScrollData<Message>();
            var all = Enumerable.Range(0, 10_000).Select(_ => new Message()).ToArray();
            window.AddData(all);
            for (var i = 0; i < 5_000; i++) window.GetEndData();
            Measure.Time("GetEndData at 5,000 of 10,000, then back (aim under 50 µs)", 20000, () =>
            {
                window.GetEndData();
                window.RemoveEndData();
            }, warmup: 2000);
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }
}
