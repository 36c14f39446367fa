/*
 * Drives the developer shortcuts on a headless host. One test feeds key events frame by frame and
 * counts how often the guarded action runs. The others call the manager's methods directly and
 * read what arrives at GlobalActionManager's listeners or in the log lines collected by the
 * constructor.
 */
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Net;

/// <summary>The developer shortcuts: the key chord, and the fake alerts and answers they raise.</summary>
public sealed class TestKeyDownManagerTests : IDisposable
{
    private readonly HeadlessHost host = new(new HostOptions { InMemoryPreferences = true });
    private readonly TestKeyDownManager manager;
    private readonly List<string> lines = new();
    private int chords;

    public TestKeyDownManagerTests()
    {
        // The app object switches the log on.
        new SceneObject("Main").AddComponent<Main>();
        host.Runtime.Log.MessageReceived += (message, _, _) => lines.Add(message);
        manager = new SceneObject("Test").AddComponent<TestKeyDownManager>();
    }

    private string Logged => string.Join("\n", lines);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Queues the events, steps the host so they take effect, and only then polls KeyDown, so each
    /// call judges one frame's key state. Polling before the step would still see the previous
    /// frame.
    /// </summary>
    private void Frame(params InputEvent[] events)
    {
        foreach (var e in events) host.Input.Enqueue(e);
        host.Step();
        manager.KeyDown(Key.A, () => chords++);
    }

    [Fact]
    public void TheActionRunsOnlyWhenTheKeyGoesDownWithControlHeld()
    {
        Frame(new InputEvent.KeyChange(Key.A, true));
        // A is released and Control pressed in the same frame, which leaves Control held without a
        // new press of A; the count stays 0 until the next frame presses A.
        Frame(new InputEvent.KeyChange(Key.A, false), new InputEvent.KeyChange(Key.LeftControl, true));
        Assert.Equal(0, chords);
        Frame(new InputEvent.KeyChange(Key.A, true));
        Assert.Equal(1, chords);
        Frame(); // still held: not a new press
        Assert.Equal(1, chords);
        // Swaps the left Control for the right one while A is up, so the rise from 1 to 2 can only
        // come from the right key.
        Frame(new InputEvent.KeyChange(Key.A, false), new InputEvent.KeyChange(Key.LeftControl, false), new InputEvent.KeyChange(Key.RightControl, true));
        Frame(new InputEvent.KeyChange(Key.A, true));
        Assert.Equal(2, chords);
    }

    [Theory]
    [InlineData(false, "语音邀请测试", "发来语音邀请", IMMessageTypeEnum.ImteVoice)]
    [InlineData(true, "新消息提醒测试", "发来一条消息", IMMessageTypeEnum.ImteText)]
    public void TheFakeInvitationsCarryTheirTitlesAndTheTestRoom(bool message, string title, string content, IMMessageTypeEnum type)
    {
        AlertNewIMMessage_S2C? got = null;
        GlobalActionManager.Instance.AddRoomInvityAction(m => got = m);
        if (message) manager.Test1();
        else manager.Test();
        // No frame is stepped before this check, so the listener has to run inside the manager's
        // call. Zero and the empty string are also the protobuf defaults, so UId and AccId may
        // simply be left unset.
        Assert.Equal((title, content, type, "aaa", 0L, ""), (got!.Title, got.Content, got.Type, got.RoomName, got.UId, got.AccId));
        Assert.Equal(TestKeyDownManager.TestAvatar, got.Avatar);
    }

    [Fact]
    public void TheFakeEndNamesTheTestRoom()
    {
        AlertFinishVoiceRoom_S2C? got = null;
        GlobalActionManager.Instance.AddRoomInvityEndAction(m => got = m);
        manager.Test2();
        Assert.Equal("aaa", got!.RoomName);
    }

    [Fact]
    public void TheSampleAnswerDecodesWithItsQuotesRemoved()
    {
        Assert.StartsWith("\"", manager.ttt);
        manager.Test3();
        Assert.Contains("收到http返回：</color>protoId=RequestServerTime", Logged);
        // Without its quotes and the space this leaves nine base64 letters, which is not a
        // multiple of four, so decoding must fail and the failure line is logged.
        manager.ttt = "\"not base64\"";
        manager.Test3();
        Assert.Contains("测试返回无法解析", Logged);
    }

    [Fact]
    public void AAAReturnsTheTextWithoutWhiteSpace()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var label = new SceneObject("Label");
        label.transform.SetParent(canvas.transform, false);
        manager.text = label.AddComponent<Text>();
        // Mixes leading and trailing spaces, a line break and a tab, so trimming the ends alone
        // would not give the expected text.
        manager.text.text = " 你好\n 柚宝\t同学 ";
        Assert.Equal("你好柚宝同学", manager.AAA());
        Assert.Contains("你好", Logged);
    }
}
