using Google.Protobuf;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Net;

/// <summary>
/// Developer shortcuts and fake alerts for trying the voice-room banner, message reminders, answer
/// decoding and pushes by hand. Nothing in the app calls it; its per-frame update is empty.
/// </summary>
public sealed class TestKeyDownManager : HotFixBaseInheritMono
{
    public const string TestAvatar = "http://127.0.0.1:5080/lumo/Assets/test/avatar.png";
    public const string TestRoom = "aaa";

    public AudioSource? audioSource;
    public string url = "";
    public Text? text;
    public string curStr = "";
    public Text? text2;
    public int inserFrom;
    public int inserTo;
    /// <summary>A sample answer envelope as Base64 text, quoted as it was pasted from a log.</summary>
    public string ttt;
    public string json = "";
    public string vcn;
    public string inputText;

    public TestKeyDownManager()
    {
        var sample = new Msg_S2C { ProtoId = ProtoId.RequestServerTime, Result = true, ErrorCode = ErrorCode.ErrorNormal };
        ttt = "\"" + Convert.ToBase64String(sample.ToByteArray()) + "\"";
        vcn = "x4_yezi";
        inputText = "你好呀，我是柚宝，今天过得怎么样？";
    }

    /// <summary>Runs the action when the key goes down this frame with a Control key held (the desktop has no Command keys).</summary>
    public void KeyDown(Key key, Action? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [key, action]); return; }
        if (Input.GetKeyDown(key) && (Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl))) action?.Invoke();
    }

    public string AAA()
    {
        if (HotFix(out var result)) return result as string ?? "";
        LogUtils.LogError("你好");
        var source = text ? text!.text : "";
        return string.Concat(source.Where(c => !char.IsWhiteSpace(c)));
    }

    public void Test()
    {
        if (HotFix()) return;
        GlobalActionManager.Instance.InvokeRoomInvity(FakeMessage("语音邀请测试", "发来语音邀请", IMMessageTypeEnum.ImteVoice));
    }

    public void Test1()
    {
        if (HotFix()) return;
        GlobalActionManager.Instance.InvokeRoomInvity(FakeMessage("新消息提醒测试", "发来一条消息", IMMessageTypeEnum.ImteText));
    }

    public void Test2()
    {
        if (HotFix()) return;
        GlobalActionManager.Instance.InvokeRoomInvityEnd(new AlertFinishVoiceRoom_S2C { RoomName = TestRoom });
    }

    /// <summary>Decodes <see cref="ttt"/> and logs it (secrets masked, as every logged envelope).</summary>
    public void Test3()
    {
        if (HotFix()) return;
        try
        {
            var msg = Msg_S2C.Parser.ParseFrom(Convert.FromBase64String(ttt.Replace("\"", "", StringComparison.Ordinal)));
            LogUtils.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "<color=cyan>收到http返回：</color>protoId={0}  msg=\n={1}\n", msg.ProtoId, EnvelopeLog.Reply(msg)));
        }
        catch (Exception e) when (e is FormatException or InvalidProtocolBufferException)
        {
            LogUtils.LogError("测试返回无法解析：" + e.Message);
        }
    }

    public void TestPusht()
    {
        if (HotFix()) return;
        var extras = new List<PushExtrasMap> { new("data", ttt.Replace("\"", "", StringComparison.Ordinal)), new("type", "1") };
        PushManager.Instance.CreatePush(4, 0, 1, "你好", 0, extras, null);
    }

    private static AlertNewIMMessage_S2C FakeMessage(string title, string content, IMMessageTypeEnum type) => new()
    {
        Title = title,
        Content = content,
        RoomName = TestRoom,
        Type = type,
        UId = 0,
        AccId = "",
        Avatar = TestAvatar,
        NickName = "",
        FromGuardian = false,
    };
}
