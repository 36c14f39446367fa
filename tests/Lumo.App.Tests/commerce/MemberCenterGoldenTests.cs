using Lumo.App.Commerce;
using Lumo.App.Tests.Net;
using Lumo.Fixtures;
using Xunit;

namespace Lumo.App.Tests.Commerce;

/// <summary>The member centre and the small VIP pages as drawn, with the stand-in's offers.</summary>
public sealed class MemberCenterGoldenTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public MemberCenterGoldenTests(GateStandIn standIn) => this.standIn = standIn;

    private static void Match(byte[] png, string name) => GoldenImage.AssertMatches(png, name, tolerance: 8, maxDifferingShare: 0.003);

    [Fact]
    public void TheMemberCentreOfAUserWhoIsNotVip()
    {
        using var s = new CommerceScene(standIn, render: true);
        var node = s.Open<MemberCenterNode>();
        Assert.True(s.Pump(() => node.items.Count > 0));
        s.Screen.StepSeconds(0.5);
        Match(s.Screen.Picture(), "member-centre");
    }
}
