/*
 * Checks that request paths cannot lead out of the content and data folders, first on the path
 * resolver itself and then over the wire. Hostile-looking targets are sent through a raw socket,
 * with dots and separators plain or percent-escaped. Reads must neither succeed nor show the
 * contents of files outside, and uploads must fail and leave no file behind.
 */
using System.Net.Sockets;
using System.Text;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>Paths taken from requests never reach files outside the content and data folders.</summary>
public sealed class PathSafetyTests : IClassFixture<StandInFixture>
{
    private readonly StandInFixture standIn;

    public PathSafetyTests(StandInFixture standIn)
    {
        this.standIn = standIn;
        standIn.Reset();
    }

    /// <summary>
    /// Such paths are refused with null rather than tidied: even "a/./b", which would stay inside
    /// the root, is not accepted.
    /// </summary>
    [Theory]
    [InlineData("a/../../x")]
    [InlineData("..")]
    [InlineData("../x")]
    [InlineData("a/./b")]
    [InlineData("/etc/passwd")]
    [InlineData("a//b")]
    [InlineData("a\\..\\..\\x")]
    [InlineData("a\0b")]
    [InlineData("")]
    public void SafePathRefusesAnythingButAPlainRelativePath(string relative) =>
        Assert.Null(SafePath.Resolve(standIn.ContentDir, relative));

    /// <summary>
    /// Two dots inside a longer name are ordinary characters; only a whole segment of dots is
    /// refused.
    /// </summary>
    [Fact]
    public void SafePathMapsAPlainPathInsideTheRoot() =>
        Assert.Equal(Path.Combine(Path.GetFullPath(standIn.ContentDir), "lumo", "Assets", "a b..c.txt"),
            SafePath.Resolve(standIn.ContentDir, "lumo/Assets/a b..c.txt"));

    [Theory]
    [InlineData("/lumo/Assets/../../secret.txt")]
    [InlineData("/lumo/Assets/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/lumo/Assets/..%2f..%2fsecret.txt")]
    [InlineData("/lumo/Assets/..%5c..%5csecret.txt")]
    [InlineData("/lumo/OnLine/BundleAssets/%2e%2e%2f%2e%2e%2f%2e%2e%2fsecret.txt")]
    [InlineData("/oss/lumo-bucket/..%5c..%5c..%5csecret.txt")]
    [InlineData("/oss/lumo-bucket/..%2f..%2fstandin.db")]
    public async Task ReadsThatClimbOutAreRefused(string target)
    {
        var (status, body) = await RawAsync("GET", target);
        // The exact refusal status is left open, so the contents are checked too. An SQLite
        // database file begins with its format's name, which would give it away.
        Assert.NotEqual(200, status);
        Assert.DoesNotContain(StandInFixture.SecretMarker, body);
        Assert.DoesNotContain("SQLite", body);
    }

    [Theory]
    [InlineData("/oss/lumo-bucket/../../evil.txt")]
    [InlineData("/oss/lumo-bucket/a/%2e%2e/%2e%2e/%2e%2e/evil.txt")]
    [InlineData("/oss/lumo-bucket/..%5c..%5cevil.txt")]
    [InlineData("/oss/..%5c/evil.txt")]
    [InlineData("/oss/lumo-bucket/")]
    public async Task UploadsThatClimbOutAreRefusedAndWriteNothing(string target)
    {
        var (status, _) = await RawAsync("PUT", target, "evil");
        Assert.True(status >= 400, $"status {status}");
        // Searches the whole test root, because a path that climbed could have landed in any
        // folder below it.
        Assert.Empty(Directory.GetFiles(standIn.Root, "*evil*", SearchOption.AllDirectories));
    }

    /// <summary>Sends the request line as written: an HTTP client would tidy the path first.</summary>
    private async Task<(int status, string body)> RawAsync(string method, string target, string? body = null)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", standIn.Server.Port);
        await using var stream = tcp.GetStream();
        var payload = body ?? "";
        // The length counts UTF-8 bytes, not characters. "Connection: close" makes the server end
        // the stream, which the read to the end below waits for.
        var request = $"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\nContent-Length: {Encoding.UTF8.GetByteCount(payload)}\r\n\r\n{payload}";
        await stream.WriteAsync(Encoding.UTF8.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var answer = await reader.ReadToEndAsync();
        // The status is the second word of the first line, as in "HTTP/1.1 403 Forbidden". The
        // returned text includes the headers, so the checks cover them as well.
        var status = int.Parse(answer.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, answer);
    }
}
