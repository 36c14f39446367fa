using Google.Protobuf;
using Lumo.App.Net;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Net;

/// <summary>Random and damaged answer bodies through the whole road: nothing throws, every caller hears back once.</summary>
public sealed class GateFuzzTests : IClassFixture<GateStandIn>
{
    private const int Requests = 10_000;
    /// <summary>
    /// Caps how many requests wait at once: 10,000 requests make 40 batches, each answered in full
    /// before the next is sent.
    /// </summary>
    private const int InFlight = 250;
    private readonly GateStandIn standIn;

    public GateFuzzTests(GateStandIn standIn) => this.standIn = standIn;

    [Fact]
    public void TenThousandRandomAndMutatedBodiesEachCallTheirRequestBackExactlyOnce()
    {
        using var scene = new GateScene(standIn);
        var bodies = Bodies(new Random(20261226), Requests);
        // The request's game id says which body the server answers it with.
        standIn.Server.Gate.RawAnswers = m => bodies[m.RequestGameDetail.GameId];
        var calls = new int[Requests];
        int usable = 0, foreign = 0;

        for (var start = 0; start < Requests; start += InFlight)
        {
            var end = Math.Min(Requests, start + InFlight);
            for (var i = start; i < end; i++)
            {
                // The callbacks of a batch would share the loop variable; without this copy a late
                // reply would be counted for whatever i had become, not for its own request.
                var index = i;
                var msg = new Msg_C2S { ProtoId = ProtoId.RequestGameDetail, RequestGameDetail = new RequestGameDetail_C2S { GameId = index, GameMode = GameMode.Free } };
                MessageProcessor.Instance.SendHttpRequest(msg, reply =>
                {
                    calls[index]++;
                    if (reply.ProtoId != ProtoId.RequestGameDetail) foreign++;
                    if (reply.Result) usable++;
                });
            }
            Assert.True(scene.Until(() => calls.Skip(start).Take(end - start).All(c => c > 0), 2000), $"requests from {start} were not all answered");
        }
        // The waits above end once each count is above zero, so a few more frames give a second,
        // unwanted callback the chance to show before the exact count is checked.
        scene.Host.StepFrames(3);

        Assert.All(calls, c => Assert.Equal(1, c));
        Assert.DoesNotContain(scene.HostLines, l => l.type == LogType.Exception);
        Assert.Equal(0, foreign); // an answer of another id reached its request as the failure reply
        Assert.InRange(usable, 1, Requests - 1); // the mix held answers that read and answers that did not
    }

    /// <summary>Bodies of every kind the road must survive, in a fixed pseudo-random mix.</summary>
    private static string[] Bodies(Random random, int count)
    {
        var valid = ValidAnswers();
        var bodies = new string[count];
        for (var i = 0; i < count; i++)
        {
            var answer = valid[random.Next(valid.Length)];
            // The eight kinds are equally likely. The last sends the answer untouched, and one in
            // six of those is the success of the right id, so about 10,000 / 8 / 6 = 208 usable
            // replies come from it alone.
            bodies[i] = random.Next(8) switch
            {
                0 => RandomText(random, random.Next(0, 200)),
                1 => Convert.ToBase64String(RandomBytes(random, random.Next(0, 300))),
                2 => Convert.ToBase64String(Flip(random, answer)),
                3 => Convert.ToBase64String(answer[..random.Next(0, answer.Length)]),
                4 => Sprinkle(random, Convert.ToBase64String(answer)),
                5 => Convert.ToBase64String([.. answer, .. RandomBytes(random, random.Next(1, 40))]),
                6 => Convert.ToBase64String([0x80, 0xF1, 0x04, .. RandomBytes(random, random.Next(0, 30))]),
                _ => Convert.ToBase64String(answer),
            };
        }
        return bodies;
    }

    private static byte[][] ValidAnswers()
    {
        var detail = new Msg_S2C
        {
            ProtoId = ProtoId.RequestGameDetail, Result = true,
            RequestGameDetail = new RequestGameDetail_S2C { ScoreMax = 9, LastScore = -1, IsCollect = true, IsGameTeach = false, GameAbility = GameAbility.Total, Level = 3, GameSchedule = "进度" },
        };
        // The last two answers are well formed but carry other ids, which gives the test's foreign
        // count something to catch.
        return
        [
            detail.ToByteArray(),
            GateReplies.Failure(ProtoId.RequestGameDetail).ToByteArray(),
            GateReplies.Failure(ProtoId.RequestGameDetail, ErrorCode.ErrorWalletSkuFinishBuy).ToByteArray(),
            GateReplies.Failure(ProtoId.RequestGameDetail, ErrorCode.ErrorLoginTokenExpired).ToByteArray(),
            new Msg_S2C { ProtoId = ProtoId.AlertNewVip, Result = true, AlertNewVip = new AlertNewVip_S2C() }.ToByteArray(),
            new Msg_S2C { ProtoId = ProtoId.RequestServerTime, Result = true, RequestServerTime = new RequestServerTime_S2C { Time = 1 } }.ToByteArray(),
        ];
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var b = new byte[length];
        random.NextBytes(b);
        return b;
    }

    private static string RandomText(Random random, int length)
    {
        var chars = new char[length];
        for (var i = 0; i < length; i++) chars[i] = (char)random.Next(32, 127);
        return new string(chars);
    }

    private static byte[] Flip(Random random, byte[] source)
    {
        // The copy keeps the shared valid answer intact for later bodies. One to five flips
        // follow, and two on the same bit cancel out, so the result can equal the source.
        var b = (byte[])source.Clone();
        for (var n = random.Next(1, 6); n > 0; n--) b[random.Next(b.Length)] ^= (byte)(1 << random.Next(8));
        return b;
    }

    /// <summary>Quotes, spaces and stray characters put into a Base64 text.</summary>
    private static string Sprinkle(Random random, string text)
    {
        const string extras = "\"\" \n=%+/\u00e9";
        // One to three inserts; the + 1 lets a character land after the end of the text as well.
        for (var n = random.Next(1, 4); n > 0; n--)
            text = text.Insert(random.Next(text.Length + 1), extras[random.Next(extras.Length)].ToString());
        return text;
    }
}
