/*
 * Builds a throwaway folder under the temp path, fills it with known files and starts one server
 * over it, which the tests of a class share. What one test changes on the server stays for the
 * next; Reset clears only the faults and the journal. Dispose stops the server before it deletes
 * the folder.
 */
using Lumo.StandIn;

namespace Lumo.StandIn.Tests;

/// <summary>One stand-in server per test class, over a content folder with a few known files.</summary>
public sealed class StandInFixture : IDisposable
{
    public const string HelloPath = "lumo/Assets/hello.txt";
    public const string BlobPath = "lumo/Assets/music/blob.bin";
    public const string SecretMarker = "SECRET-OUTSIDE-THE-FOLDERS";
    public const string HelloText = "hello, 柚宝";

    public StandInFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "lumo-standin-" + Guid.NewGuid().ToString("N"));
        ContentDir = Path.Combine(Root, "content");
        DataDir = Path.Combine(Root, "data");
        Write(HelloPath, System.Text.Encoding.UTF8.GetBytes(HelloText));
        Blob = new byte[256 * 1024];
        // The fixed seed gives the same bytes on every run.
        new Random(7).NextBytes(Blob);
        Write(BlobPath, Blob);
        Write("lumo/OnLine/BundleAssets/Desktop/1.0.0/Test/Bundle.txt", "manifest"u8.ToArray());
        // Files next to the served folders that no request may reach.
        File.WriteAllText(Path.Combine(Root, "secret.txt"), SecretMarker);
        // Started last, so that the files are in place before the server first looks at its
        // folder.
        Server = StandInServer.Start(new StandInOptions { ContentDir = ContentDir, DataDir = DataDir });
    }

    public string Root { get; }
    public string ContentDir { get; }
    public string DataDir { get; }
    public byte[] Blob { get; }
    public StandInServer Server { get; }

    public string Url(string path) => Server.Url(path);

    /// <summary>A test starts without faults and with an empty journal.</summary>
    public void Reset()
    {
        Server.Faults.Clear();
        Server.Journal.Clear();
        Server.Journal.KeepBodies = false;
    }

    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(ContentDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        // The server goes first to let go of its files. A folder that still cannot be deleted is
        // left behind rather than failing the tests.
        Server.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
