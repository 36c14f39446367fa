/*
 * Checks that texture and audio downloads turn a fetched body into an object, or report a data
 * processing error when they cannot. Save writes the body to a temporary folder and returns its
 * file address, and Send runs the request on the host until it finishes, so no server is needed.
 * Tests then read the result, the decoded object and the raw bytes from the request's download
 * handler. Wav builds the sound input byte by byte.
 */
using System.Text;
using Lumo.Fixtures;
using Xunit;

namespace Lumo.Host.Tests.Net;

/// <summary>Texture and audio-clip downloads decode a whole, successful body and keep the received bytes.</summary>
public sealed class MediaDownloadTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lumo-media-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Save writes straight into this folder, so it must exist before any test runs.
    /// </summary>
    public MediaDownloadTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // The host is shut down before the folder its requests read from is deleted.
        host.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private string Save(string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return "file://" + path;
    }

    private WebRequest Send(WebRequest request)
    {
        // Finish reports whether the request completed, so callers of Send can read the result at
        // once.
        Assert.True(host.Finish(request.SendWebRequest()), "the request did not finish");
        return request;
    }

    [Fact]
    public void APictureIsDecodedIntoATextureWithItsPixelsAndBytes()
    {
        var source = new Texture2D(3, 2);
        var pixels = new Color32[]
        {
            new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255),
            new(10, 20, 30, 255), new(200, 100, 50, 128), new(0, 0, 0, 0),
        };
        source.SetPixels32(pixels);
        var png = source.EncodeToPNG();

        // The saved name has no extension, so the picture has to be recognised by its content.
        using var request = Send(WebRequest.GetTexture(Save("picture", png)));

        Assert.Equal(WebRequestResult.Success, request.result);
        var texture = ((TextureDownload)request.downloadHandler).texture!;
        Assert.Equal((3, 2), (texture.width, texture.height));
        Assert.Equal(pixels, texture.GetPixels32());
        Assert.Equal(png, request.downloadHandler.data);
    }

    [Fact]
    public void BytesThatAreNoPictureAreADataProcessingErrorWithTheBytesKept()
    {
        // The name ends in .png but the body is HTML, as when a server answers with an error page;
        // the extension must not make it pass.
        var bytes = Encoding.UTF8.GetBytes("<html>not a picture</html>");
        using var request = Send(WebRequest.GetTexture(Save("page.png", bytes)));

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.NotEqual("", request.error);
        Assert.Null(((TextureDownload)request.downloadHandler).texture);
        Assert.Equal(bytes, request.downloadHandler.data);
    }

    [Theory]
    [InlineData("cached", AudioType.Wav)] // a cache file has no extension: the caller names the encoding
    [InlineData("tone.wav", AudioType.Unknown)]
    public void ASoundIsDecodedIntoAClip(string name, AudioType type)
    {
        // The first case has no extension and relies on the given type; the second leaves the type
        // unknown and has .wav in its name.
        var wav = Wav(frequency: 8000, channels: 1, samples: 400);

        using var request = Send(WebRequest.GetAudioClip(Save(name, wav), type));

        Assert.True(request.result == WebRequestResult.Success, request.error);
        var clip = ((AudioClipDownload)request.downloadHandler).audioClip!;
        Assert.Equal((8000, 1, 400), (clip.frequency, clip.channels, clip.samples));
        Assert.Equal(wav, request.downloadHandler.data);
    }

    [Fact]
    public void ASoundThatCannotBeDecodedIsADataProcessingError()
    {
        // The RIFF and WAVE marks are in their right places, but no format or data chunk follows,
        // so the failure comes after the file type is recognised.
        using var request = Send(WebRequest.GetAudioClip(Save("broken.wav", "RIFF....WAVEjunk"u8.ToArray())));

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.StartsWith("The sound could not be decoded", request.error);
        Assert.Null(((AudioClipDownload)request.downloadHandler).audioClip);
    }

    /// <summary>A 16-bit PCM WAV file of a rising ramp.</summary>
    internal static byte[] Wav(int frequency, int channels, int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // Each sample takes two bytes, so 400 mono samples make 800.
        var dataBytes = samples * channels * 2;
        // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the format chunk and
        // 8 for the data header make 36, plus the samples. The u8 literals are written as raw
        // bytes, while a string would get a length prefix.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        // The argument's type sets the field width: the short casts write two bytes and an int
        // writes four, so dropping a cast would shift everything after it.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(frequency);
        // These are bytes per second (16000 for 8000 Hz mono), bytes per sample frame, and bits
        // per sample.
        w.Write(frequency * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        // The ramp climbs by 37 from -10000 and wraps before 10000, so it stays inside the 16-bit
        // range; 400 samples end at 4763 without wrapping.
        for (var i = 0; i < samples * channels; i++) w.Write((short)(i * 37 % 20000 - 10000));
        w.Flush();
        return ms.ToArray();
    }
}
