using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Commerce;

/// <summary>Test switches of a purchase build, kept in the layout; the app reads none of them.</summary>
public sealed class TestVipManager : HotFixBaseInheritMono
{
    private sealed class Slot { public TestVipManager? instance; }

    public static TestVipManager? instance
    {
        get => HostRuntime.Current.GetService(static _ => new Slot()).instance;
        private set => HostRuntime.Current.GetService(static _ => new Slot()).instance = value;
    }

    public bool 是否开启会员购买测试;
    public string 会员id = "";
    public long 失效时间戳_毫秒;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
