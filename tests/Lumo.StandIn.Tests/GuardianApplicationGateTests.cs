/*
 * Applies to become a guardian over the gate and checks both the reply and what the server's state
 * then holds. NewUser gives an account with a session, Application a form that passes every check,
 * and Apply and Record send it and ask for the review's outcome. The review itself has no message
 * here: tests reject or approve directly on the server. The server is shared and not reset between
 * tests, so each test works with a user of its own.
 */
using System.Globalization;
using System.Net;
using Google.Protobuf;
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>The guardian application at the gate: who may apply, what is checked, and the review's record.</summary>
public sealed class GuardianApplicationGateTests : IClassFixture<StandInFixture>
{
    private static readonly HttpClient Http = new();
    /// <summary>
    /// Static and raised with Interlocked, as each test case gets a new instance of the class but
    /// the server keeps its accounts.
    /// </summary>
    private static int nextPhone = 500;
    private readonly StandInFixture standIn;

    public GuardianApplicationGateTests(StandInFixture standIn) => this.standIn = standIn;

    private StandInState State => standIn.Server.State;

    /// <summary>
    /// Expects 200 even for refused applications, as a refusal is told by Result in the decoded
    /// message.
    /// </summary>
    private async Task<Msg_S2C> Send(Msg_C2S msg)
    {
        using var response = await Http.PostAsync(new Uri(standIn.Url("gate/app/post9")),
            new FormUrlEncodedContent([KeyValuePair.Create("data", Convert.ToBase64String(msg.ToByteArray()))]));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return Msg_S2C.Parser.ParseFrom(Convert.FromBase64String(await response.Content.ReadAsStringAsync()));
    }

    private (long id, string token) NewUser()
    {
        // Four padded digits make an 11-digit number: the first user gets 13700000501. A repeated
        // number would find the existing account, with the status an earlier test left on it.
        var id = State.Accounts.FindOrCreateUser(AccountKey.Phone, "1370000" + Interlocked.Increment(ref nextPhone).ToString("D4", CultureInfo.InvariantCulture));
        return (id, State.Accounts.CreateSession(id));
    }

    /// <summary>
    /// A public address in the user's own folder, named by the id and the shown id, which is "8"
    /// followed by the id: user 12 has User/12_812/GuardianExamine/.
    /// </summary>
    private static string Own(long id, string name) => "http://127.0.0.1/lumo/Test/User/" + id.ToString(CultureInfo.InvariantCulture) + "_8" + id.ToString(CultureInfo.InvariantCulture) + "/GuardianExamine/" + name;

    /// <summary>
    /// The same folder as a private reference instead of a public address. Identity pictures must
    /// have this form, while the voice may be public.
    /// </summary>
    private static string Private(long id, string name) => PrivateObjects.Reference("lumo/Test/User/" + id.ToString(CultureInfo.InvariantCulture) + "_8" + id.ToString(CultureInfo.InvariantCulture) + "/GuardianExamine/" + name);

    /// <summary>
    /// Valid in every field, so that a test can break one thing and know what caused the refusal.
    /// It has to be built for the id that sends it, since the file paths contain that id.
    /// </summary>
    private static ReportInsertGuardianInfo_C2S Application(long id)
    {
        var a = new ReportInsertGuardianInfo_C2S
        {
            NickName = "小橙", RealName = "张三", Phone = "13912345678", AdCardCode = "110101199005011234",
            AdCardTop = Private(id, "IDCard_0.jpg"), AdCardBottom = Private(id, "IDCard_1.jpg"), AdCardWithUser = Private(id, "IDCard_2.jpg"),
            VoiceUrl = Own(id, "VoiceSelf/VoiceSelf_2026-01-01-10-01-00.wav"), VoiceTime = 3, Introduce = "倾听者", SayHi = "你好",
        };
        a.Tags.Add(GuardianTagEnum.GaFamily);
        a.PTypes.Add(GuardianServiceParentTypeEnum.GsptText);
        return a;
    }

    private Task<Msg_S2C> Apply(string token, ReportInsertGuardianInfo_C2S a) =>
        Send(new Msg_C2S { ProtoId = ProtoId.ReportInsertGuardianInfo, Token = token, ReportInsertGuardianInfo = a });

    private Task<Msg_S2C> Record(string token) => Send(new Msg_C2S { ProtoId = ProtoId.RequestGuardianExamineRecord, Token = token });

    /// <summary>
    /// Walks one user through the whole course: apply, be refused with a remark, apply again, be
    /// approved. The order matters, as each step needs the status the one before it set.
    /// </summary>
    [Fact]
    public async Task AnApplicationIsStoredPutUnderReviewAndAnsweredWithTheRemarkOfARefusal()
    {
        var (id, token) = NewUser();
        Assert.True((await Apply(token, Application(id))).Result);
        Assert.Equal(GuardianStatusEnum.GsExamine, State.Accounts.FindUser(id)!.GuardianStatus);
        var stored = State.Guardians.FindGuardianApplication(id)!.Application;
        Assert.Equal(("张三", "13912345678", Private(id, "IDCard_2.jpg")), (stored.RealName, stored.Phone, stored.AdCardWithUser));

        // under review a second application is refused
        Assert.False((await Apply(token, Application(id))).Result);

        Assert.True(State.Guardians.RejectGuardianApplication(id, GuardianStatusEnum.GsFailReedit, "身份证照片不清晰"));
        // The remark given with the rejection comes back to the applicant as Param.
        var record = (await Record(token)).RequestGuardianExamineRecord;
        Assert.Equal((GuardianStatusEnum.GsFailReedit, "身份证照片不清晰"), (record.Status, record.Param));

        // a refusal to amend may apply again; approval makes a guardian
        Assert.True((await Apply(token, Application(id))).Result);
        Assert.True(GuardianApplicationHandlers.Approve(standIn.Server, id));
        Assert.Equal((true, GuardianStatusEnum.GsSuccess), (State.Accounts.FindUser(id)!.Guardian, State.Accounts.FindUser(id)!.GuardianStatus));
        // An approved guardian can't apply again.
        Assert.False((await Apply(token, Application(id))).Result);
    }

    /// <summary>
    /// GsFail is final here, unlike GsFailReedit in the test above, which lets the user apply
    /// again.
    /// </summary>
    [Theory]
    [InlineData(GuardianStatusEnum.GsFail)]
    [InlineData(GuardianStatusEnum.GsFrozen)]
    [InlineData(GuardianStatusEnum.GsSuccess)]
    public async Task OnlyTheStatesThatMayApplyAreTaken(GuardianStatusEnum state)
    {
        var (id, token) = NewUser();
        // Sets the status directly, without an application, so the null check below shows that the
        // refused one was not stored.
        State.Accounts.SetAccount(id, status: state);
        Assert.False((await Apply(token, Application(id))).Result);
        Assert.Null(State.Guardians.FindGuardianApplication(id));
    }

    /// <summary>
    /// These texts are also the case labels of the switch below. A name without a matching case
    /// would leave the application valid, and the test would then fail because it is accepted.
    /// </summary>
    public static TheoryData<string> Faults => ["17-character id", "10-digit phone", "phone starting 2", "another user's picture", "a picture outside the folder", "a picture under another shown id", "a voice under another shown id", "a public identity picture", "no voice", "no tag", "six tags", "no service"];

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task AnApplicationFailingACheckIsRefusedAndChangesNothing(string fault)
    {
        var (id, token) = NewUser();
        var a = Application(id);
        switch (fault)
        {
            // One digit short of the 18 in the valid application.
            case "17-character id": a.AdCardCode = "11010119900501123"; break;
            case "10-digit phone": a.Phone = "1391234567"; break;
            case "phone starting 2": a.Phone = "23912345678"; break;
            // Changes both parts of the folder name, the id and the shown id.
            case "another user's picture": a.AdCardTop = Private(id + 1, "IDCard_0.jpg"); break;
            case "a picture outside the folder": a.AdCardBottom = PrivateObjects.Reference("lumo/Test/User/" + id + "_8" + id + "/Other/IDCard_1.jpg"); break;
            // Keeps the user's id and changes only the shown id: for user 12 the folder is 12_813
            // instead of 12_812. A check of the id alone would let this through.
            case "a picture under another shown id": a.AdCardTop = PrivateObjects.Reference("lumo/Test/User/" + id + "_8" + (id + 1) + "/GuardianExamine/IDCard_0.jpg"); break;
            case "a voice under another shown id": a.VoiceUrl = "http://127.0.0.1/lumo/Test/User/" + id + "_8" + (id + 1) + "/GuardianExamine/voice.mp3"; break;
            // The right folder and file, but as a public address instead of a private reference.
            case "a public identity picture": a.AdCardWithUser = Own(id, "IDCard_2.jpg"); break;
            case "no voice": a.VoiceUrl = ""; break;
            case "no tag": a.Tags.Clear(); break;
            // Five tags on top of the one Application already holds.
            case "six tags": a.Tags.AddRange([GuardianTagEnum.GaMood, GuardianTagEnum.GaSelf, GuardianTagEnum.GaCampus, GuardianTagEnum.GaSocial, GuardianTagEnum.GaSickness]); break;
            case "no service": a.PTypes.Clear(); break;
        }
        Assert.False((await Apply(token, a)).Result);
        // A refused application must leave the user as new: status still GsNormal and nothing
        // stored for review.
        Assert.Equal(GuardianStatusEnum.GsNormal, State.Accounts.FindUser(id)!.GuardianStatus);
        Assert.Null(State.Guardians.FindGuardianApplication(id));
    }
}
