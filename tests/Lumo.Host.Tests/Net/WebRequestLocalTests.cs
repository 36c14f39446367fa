/*
 * Checks the parts of WebRequest that work without a server: file addresses, malformed and refused
 * addresses, header rules, the lock on a sent request, and form encoding. Send runs a request on
 * the host until it finishes, while tests about timing or state call SendWebRequest themselves and
 * step the host by hand or not at all. Files live in a temporary folder made for each test. Failed
 * fetches are reported through result and error, but wrong use of the request throws.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lumo.Fixtures;
using Xunit;

namespace Lumo.Host.Tests.Net;

/// <summary>Web requests that need no server: local files, bad addresses, refused connections, and what may be set.</summary>
public sealed class WebRequestLocalTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lumo-net-" + Guid.NewGuid().ToString("N"));

    public WebRequestLocalTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // The host is shut down before the folder its requests read from is deleted.
        host.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private WebRequest Send(WebRequest request)
    {
        Assert.True(host.Finish(request.SendWebRequest()), "the request did not finish");
        return request;
    }

    /// <summary>
    /// The raw name with a # must be taken as a path, although in a web address that sign would
    /// start a fragment and cut the name short.
    /// </summary>
    [Theory]
    [InlineData("cache.json", false)]
    [InlineData("with space #1.json", false)]
    [InlineData("with space.json", true)] // an escaped address names the plain file
    public void AFileAddressReadsTheLocalFileEvenWithoutNetwork(string name, bool escaped)
    {
        var path = Path.Combine(dir, name);
        // The text starts with a byte order mark and holds a non-ASCII character, so a download
        // that went through text and lost the mark would not match the bytes.
        var bytes = Encoding.UTF8.GetBytes("\uFEFF{\"k\":\"值\"}");
        File.WriteAllBytes(path, bytes);
        // The device reports no network, which must not stop a file address from being read.
        host.Runtime.Device.Reachability = NetworkReachability.None;

        using var request = Send(WebRequest.Get("file://" + (escaped ? path.Replace(" ", "%20") : path)));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("", request.error);
        Assert.Equal(bytes, request.downloadHandler.data);
        Assert.Equal(bytes.Length, request.downloadedBytes);
    }

    [Fact]
    public void AMissingFileIsAnError()
    {
        using var request = Send(WebRequest.Get("file://" + Path.Combine(dir, "none.png")));

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        // The error names the missing file, and the data is an empty array, not null.
        Assert.Contains("none.png", request.error);
        Assert.Empty(request.downloadHandler.data);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://example.com/a")]
    [InlineData("file://")]
    public void AnAddressThatCannotBeFetchedFailsInTheNextFrame(string url)
    {
        using var request = WebRequest.Get(url);
        var op = request.SendWebRequest();
        // A bad address does not fail inside the call: the operation is still open here and
        // completes in the next step, so callers can attach to it first.
        Assert.False(op.isDone);
        host.Step();

        Assert.True(op.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith("Malformed URL", request.error);
    }

    [Fact]
    public void ARefusedConnectionIsAConnectionError()
    {
        // A port held bound but not listening refuses, and no other process can start listening on it meanwhile.
        using var closed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        closed.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)closed.LocalEndPoint!).Port;

        using var request = Send(WebRequest.Get($"http://127.0.0.1:{port}/x"));

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Cannot connect to destination host", request.error);
        // No HTTP answer ever arrived, so the response code stays 0.
        Assert.Equal(0, request.responseCode);
    }

    /// <summary>
    /// The cases are a line break in the value or the name, a colon in the name, two headers that
    /// describe the body's length or framing, and a blank name. A line break could otherwise start
    /// a header of its own.
    /// </summary>
    [Theory]
    [InlineData("X-A", "v\r\nInjected: 1")]
    [InlineData("X-A\nB", "v")]
    [InlineData("X-A:B", "v")]
    [InlineData("Content-Length", "3")]
    [InlineData("Transfer-Encoding", "chunked")]
    [InlineData(" ", "v")]
    public void HeadersThatWouldBreakTheRequestAreRefused(string name, string value)
    {
        using var request = WebRequest.Post("http://127.0.0.1/", "{}", "application/json");
        // The refusal comes when the header is set, before anything is sent.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public void WhatIsSentIsFixedOnceSent()
    {
        // With no network reported, the test does not depend on anything listening at the address.
        host.Runtime.Device.Reachability = NetworkReachability.None;
        using var request = WebRequest.Get("http://127.0.0.1/");
        Assert.Throws<ArgumentOutOfRangeException>(() => request.timeout = -1);
        // The host is not stepped after this, so the calls below meet a request that has been sent
        // but not finished.
        request.SendWebRequest();

        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-A", "1"));
        Assert.Throws<InvalidOperationException>(() => request.downloadHandler = new BytesDownload());
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
    }

    /// <summary>
    /// A space becomes + and a real + becomes %2B. The signs that separate fields are escaped
    /// inside names and values, and other characters are escaped as their UTF-8 bytes, three for
    /// each one here.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "1", "b", "2" }, "a=1&b=2")]
    [InlineData(new[] { "text", "x y+z" }, "text=x+y%2Bz")]
    [InlineData(new[] { "k&=", "v&=?#" }, "k%26%3D=v%26%3D%3F%23")]
    [InlineData(new[] { "名", "柚宝" }, "%E5%90%8D=%E6%9F%9A%E5%AE%9D")]
    public void FormFieldsAreUrlEncodedInOrder(string[] pairs, string encoded)
    {
        var form = new WebForm();
        // Names and values alternate in the array, so its length must be even.
        for (var i = 0; i < pairs.Length; i += 2) form.AddField(pairs[i], pairs[i + 1]);
        Assert.Equal(encoded, Encoding.ASCII.GetString(form.Encode()));
    }
}
