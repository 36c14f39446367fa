/*
 * Checks the ring of samples behind AudioStreamSource, and that AudioSystem lists a stream once
 * however often it is added.
 */
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Media;

/// <summary>The streaming source a voice room writes and the device reads.</summary>
public sealed class AudioStreamSourceTests
{
    [Fact]
    public void WhatIsWrittenIsReadOnceInOrderAndAnOverflowDropsTheOldest()
    {
        var s = new AudioStreamSource(rate: 10, seconds: 0.5); // 5 frames
        s.Write([1, 2, 3]);
        var buffer = new float[2];
        Assert.Equal(2, s.Read(buffer));
        Assert.Equal(new float[] { 1, 2 }, buffer);
        // Sample 3 is still unread, so six more make seven for five places and 3 and 4 are
        // dropped.
        s.Write([4, 5, 6, 7, 8, 9]);
        Assert.Equal(5, s.Available);
        var rest = new float[10];
        Assert.Equal(5, s.Read(rest));
        Assert.Equal(new float[] { 5, 6, 7, 8, 9 }, rest[..5]);
        Assert.Equal(0, s.Read(rest));
        // The count covers dropped samples too: 3 + 6 = 9.
        Assert.Equal(9, s.Written);

        s.Volume = 0.5f;
        s.Write([1]);
        s.Read(buffer);
        Assert.Equal(0.5f, buffer[0]);
    }

    [Fact]
    public void TheHostKeepsItsStreamsOnceEach()
    {
        using var host = new HeadlessHost();
        var audio = AudioSystem.Of(host.Runtime);
        var s = new AudioStreamSource(16000);
        audio.AddStream(s);
        // The second add must change nothing, so that one remove empties the list.
        audio.AddStream(s);
        Assert.Single(audio.Streams);
        audio.RemoveStream(s);
        Assert.Empty(audio.Streams);
    }
}
