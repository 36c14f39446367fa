/*
 * Exercises recording and playback of voice notes without a real device. VoicePage opens the page
 * and switches it to the capture button; a press starts the recording, Hold feeds samples while
 * moving the scene's time, and the release ends it, after which the peer's inbox and the
 * microphone's open count tell what happened. The playback test skips recording: it writes WAV
 * files, puts messages for them straight into the list and follows s.Hub.playingAudioPath, which
 * is empty while nothing plays.
 */
using System.Numerics;
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Tests.Net;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>Hold-to-talk on the chat page with the scripted microphone, and playing voice notes from the list.</summary>
public sealed class ChatVoiceTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ChatVoiceTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// Opens the page shown and turns the toggle from keyboard to voice. The checks make sure the
    /// text field has given way to the button, so a later failure lies in the recording itself.
    /// </summary>
    private static GuardianChatNode VoicePage(HubScene s, HubPeer peer)
    {
        var page = s.OpenShown(peer);
        page.togAudioOrKeyboard!.SetIsOn(true);
        Assert.True(page.btnCapture!.activeSelf);
        Assert.False(page.inputField!.gameObject.activeSelf);
        Assert.Equal(GuardianChatNode.HoldToTalk, page.texCapture!.text);
        return page;
    }

    /// <summary>Holds the capture button for whole seconds, feeding the microphone as time passes.</summary>
    private static void Hold(HubScene s, int seconds)
    {
        // Each round pushes one second of samples (16,000) and then steps one second, so the
        // recorded length and the page's own counter advance together.
        for (var i = 0; i < seconds; i++)
        {
            s.Mic.Push(new float[16000]);
            s.StepSeconds(1);
        }
    }

    /// <summary>
    /// One second in the keep zone is too short, three seconds lifted outside it are cancelled,
    /// three seconds inside it are sent. Each failing case breaks just one condition, so the two
    /// rules are tested apart.
    /// </summary>
    [Theory]
    [InlineData(1, false, false)]
    [InlineData(3, true, false)]
    [InlineData(3, false, true)]
    public void ANoteIsSentOnlyWhenHeldTwoSecondsAndReleasedInTheKeepZone(int seconds, bool cancelZone, bool sent)
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        var page = VoicePage(s, grd);
        s.Press(page.btnCapture!);
        // The overlay appears only once the recording has begun, so holding starts after it;
        // samples pushed earlier might be lost.
        Assert.True(s.Until(() => page.sendAudioTips!.activeSelf), "recording overlay");
        Assert.Equal(GuardianChatNode.ReleaseToEnd, page.texCapture!.text);
        Assert.Equal(GuardianChatNode.SlideUpToCancel, page.texAudioTip!.text);
        Assert.True(page.imgAudioSend!.activeSelf && page.audioAnim!.gameObject.activeSelf && !page.imgCancleSend!.activeSelf);
        Hold(s, seconds);
        if (cancelZone)
        {
            // The finger slides up out of the keep zone, then lifts there.
            s.MoveTo(page.btnCapture!);
            s.MoveTo(new Vector2(270, 800));
            Assert.Equal(GuardianChatNode.ReleaseToCancel, page.texAudioTip.text);
            Assert.True(page.imgCancleSend!.activeSelf && !page.imgAudioSend.activeSelf);
        }
        s.Release();
        Assert.False(page.sendAudioTips!.activeSelf);
        Assert.Equal(GuardianChatNode.HoldToTalk, page.texCapture.text);
        if (sent)
        {
            Assert.True(s.Until(() => grd.Received.Count == 1), "note delivered");
            var note = Assert.IsType<NIMAudioMessage>(grd.Received.First().Message);
            // The duration is in milliseconds. Three seconds held should give about 3000, with
            // half a second either way for the frames around start and stop.
            Assert.InRange(note.AudioAttachment.Duration, 2500, 3500);
            Assert.IsType<NIMAudioMessage>(page.chatScroll!.ShownRows[0].message);
        }
        else
        {
            s.Settle(30);
            Assert.Empty(grd.Received);
            Assert.DoesNotContain(s.Hub.messages, m => m is NIMAudioMessage);
        }
        // Holds for all three cases: sent, cancelled or too short, the microphone must be closed
        // again.
        Assert.Equal(0, s.Mic.OpenCount);
    }

    /// <summary>
    /// At 60 seconds the note is sent while the finger is still down. The later lift must not send
    /// it twice, and the next press must clear isOutTime and restart the count.
    /// </summary>
    [Fact]
    public void ANoteHeldSixtySecondsEndsItselfTheLiftIsIgnoredAndTheNextCountsFromZero()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        var page = VoicePage(s, grd);
        s.Press(page.btnCapture!);
        Assert.True(s.Until(() => page.sendAudioTips!.activeSelf));
        Hold(s, 60);
        // One second of slack, because counting begins a little after the press; the loop below
        // steps up to ten more frames for the cap to be reached.
        Assert.True(page.audiotime >= 59, "counted " + page.audiotime);
        // The count starts once the recording is confirmed, a frame or two after the press.
        for (var i = 0; i < 10 && page.sendAudioTips!.activeSelf; i++) s.StepSeconds(1.0 / 30);
        Assert.False(page.sendAudioTips!.activeSelf);
        Assert.True(page.isOutTime);
        Assert.True(s.Until(() => grd.Received.Count == 1), "sent at the cap");
        // The finger comes up only now, with the note already delivered, so the inbox must stay at
        // one.
        s.Release();
        s.Settle(20);
        Assert.Single(grd.Received);

        s.Press(page.btnCapture!);
        Assert.True(s.Until(() => page.sendAudioTips!.activeSelf));
        Assert.False(page.isOutTime);
        Assert.Equal(0, page.audiotime);
        // One second is enough to see the counter run again and below the two seconds a note
        // needs, so the release adds nothing to the inbox.
        Hold(s, 1);
        Assert.Equal(1, page.audiotime);
        s.Release();
        s.Settle(20);
        Assert.Single(grd.Received);
    }

    /// <summary>
    /// The start of the recording is confirmed after the press. When the lift comes first, that
    /// late confirmation must not leave the overlay up or the microphone open.
    /// </summary>
    [Fact]
    public void AFingerLiftedBeforeTheRecordingStartsCancelsIt()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        var page = VoicePage(s, grd);
        // The pointer is placed beforehand, because the raw button events below carry no position.
        s.MoveTo(page.btnCapture!);
        // Down and up in one frame: the recording's start is confirmed after the lift.
        s.Host.Input.Enqueue(new InputEvent.MouseButton(0, true));
        s.Host.Input.Enqueue(new InputEvent.MouseButton(0, false));
        // A single frame handles both queued events, so the page gets no frame between press and
        // lift.
        s.Host.Step(1.0 / 30);
        s.Settle(30);
        Assert.False(page.sendAudioTips!.activeSelf);
        Assert.Equal(0, s.Mic.OpenCount);
        Assert.Empty(grd.Received);
    }

    [Fact]
    public void AUserWithoutFreeMessagesGetsTheOrderPromptAndNoRecording()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        var page = VoicePage(s, grd);
        s.Hub.userChatNum = 0;
        s.Press(page.btnCapture!);
        s.Settle(10);
        Assert.True(page.chatOrderTipWindow!.gameObject.activeSelf);
        Assert.Equal(0, s.Mic.OpenCount);
        Assert.False(page.sendAudioTips!.activeSelf);
        s.Release();
    }

    /// <summary>A mono 16-bit WAV of the given length.</summary>
    internal static string Wav(string folder, double seconds)
    {
        const int rate = 16000;
        // Number of samples; at two bytes each, 20 seconds give 320,000 samples and 640,000 data
        // bytes.
        var n = (int)(rate * seconds);
        using var ms = new MemoryStream();
        // The inner block disposes the writer, and so flushes it, before the stream's bytes are
        // taken below.
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            // The RIFF size counts everything after its own field: 36 bytes of header plus the
            // data, 640,036 for 20 seconds.
            w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(n * 2);
            // A 440 Hz tone at about a quarter of the 16-bit range, so the file holds real sound
            // and not silence.
            for (var i = 0; i < n; i++) w.Write((short)(8000 * Math.Sin(2 * Math.PI * 440 * i / rate)));
        }
        Directory.CreateDirectory(folder);
        // A fresh name for each file, which the playback test relies on: it tells the two notes
        // apart by path alone.
        var path = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".wav");
        File.WriteAllBytes(path, ms.ToArray());
        return path;
    }

    /// <summary>
    /// Clicking a playing note stops it. Clicking another one while the first plays goes through
    /// silence: the path becomes empty, and only then is it that of the second note.
    /// </summary>
    [Fact]
    public void ClickingThePlayingNoteStopsItAndAnotherStartsAfterTheFirstStops()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        var page = s.OpenShown(grd);
        var folder = Path.Combine(standIn.Root, "notes");
        // Adds a note as if the user had sent it: to the hub's scroll data, to the front of its
        // messages and as the list's first row. The list and the hub have to agree, so all three
        // are done together. The server takes no part.
        GuardianChatItem Note(string path)
        {
            var m = new NIMAudioMessage
            {
                SenderID = s.Account, ReceiverID = grd.Account, ClientMsgID = Guid.NewGuid().ToString("D"), LocalFilePath = path,
                AudioAttachment = new NIMAudioAttachment { Duration = 20000, FileExtension = "wav" }, LogStatus = NIMMsgLogStatus.Sent,
            };
            s.Hub.scrollMessages.AddData(m, true);
            s.Hub.messages.Insert(0, m);
            var row = page.chatScroll!.AddFirstItem(m)!;
            row.RefreshView(false);
            return row;
        }
        // Twenty seconds each, long enough that neither note runs out by itself during the checks.
        var a = Note(Wav(folder, 20));
        var b = Note(Wav(folder, 20));
        s.Settle(5);
        var aBar = a.userChatItem!.messages!.gameObject;
        var bBar = b.userChatItem!.messages!.gameObject;

        s.Click(aBar);
        Assert.True(s.Until(() => s.Hub.playingAudioPath == ((NIMAudioMessage)a.message!).LocalFilePath), "a plays");
        Assert.True(a.userChatItem.IsPlaying);
        Assert.False(b.userChatItem.IsPlaying);
        s.Click(aBar);
        Assert.True(s.Until(() => s.Hub.playingAudioPath == ""), "a stopped");
        Assert.False(a.userChatItem.IsPlaying);

        s.Click(aBar);
        Assert.True(s.Until(() => a.userChatItem.IsPlaying));
        s.Click(bBar);
        // Catches the moment between the two notes; at this point b must not yet show as playing.
        Assert.True(s.Until(() => s.Hub.playingAudioPath == ""), "a stopped first");
        Assert.False(b.userChatItem.IsPlaying);
        Assert.True(s.Until(() => s.Hub.playingAudioPath == ((NIMAudioMessage)b.message!).LocalFilePath), "then b");
        Assert.True(b.userChatItem.IsPlaying);
        Assert.False(a.userChatItem.IsPlaying);
        page.Close();
        // Either outcome ends the wait: the playback has stopped, or the page has gone.
        Assert.True(s.Until(() => s.Hub.playingAudioPath == "" || s.Page is null));
    }
}
