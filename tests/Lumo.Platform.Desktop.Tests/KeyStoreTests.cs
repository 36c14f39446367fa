/*
 * Checks that keys survive on disk and that damage to their file is noticed. Each step makes a new
 * DesktopKeyStore over the same temporary folder, so an answer has to come from the file and not
 * from an earlier store's memory. The stores write to one shared log list, which is cleared
 * between steps so that a line can be tied to its step.
 */
using System.Security.Cryptography;
using Xunit;

namespace Lumo.Platform.Desktop.Tests;

/// <summary>The desktop key store's files: a sound key comes back, a damaged one is made anew and said so.</summary>
public sealed class KeyStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lumo-keys-").FullName;
    private readonly List<string> log = new();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private DesktopKeyStore Store() => new(dir, log.Add);

    private string OnlyFile() => Assert.Single(Directory.GetFiles(Path.Combine(dir, "keys"), "*.key"));

    public enum Damage { None, Shortened, FlippedByte, BareKeyOfBefore }

    [Theory]
    [InlineData(Damage.None, true, false)]
    [InlineData(Damage.Shortened, false, true)]
    [InlineData(Damage.FlippedByte, false, true)]
    [InlineData(Damage.BareKeyOfBefore, true, false)]
    public void AKeyFileIsReadBackOrNoticedDamaged(Damage damage, bool same, bool logged)
    {
        var first = Store().GetOrCreateKey("guest", 32)!;
        Assert.Single(log, l => l.Contains("not found", StringComparison.Ordinal));
        log.Clear();
        var file = OnlyFile();
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            // 20 bytes cannot hold a 32-byte key.
            case Damage.Shortened: File.WriteAllBytes(file, bytes[..20]); break;
            // Turns over one bit and keeps the length, so the damage shows in the content alone.
            case Damage.FlippedByte: bytes[3] ^= 0x40; File.WriteAllBytes(file, bytes); break;
            // The bare 32 key bytes are accepted as they are, with no report of damage.
            case Damage.BareKeyOfBefore: File.WriteAllBytes(file, first); break;
        }
        var again = Store().GetOrCreateKey("guest", 32)!;
        Assert.Equal(same, again.AsSpan().SequenceEqual(first));
        Assert.Equal(32, again.Length);
        Assert.Equal(logged, log.Any(l => l.Contains("damaged", StringComparison.Ordinal)));
        // From then on the key reads back the same, with no word.
        log.Clear();
        Assert.Equal(again, Store().GetOrCreateKey("guest", 32));
        Assert.Empty(log);
    }

    [Fact]
    public void AKeySetIsTheOneReadBack()
    {
        var secret = RandomNumberGenerator.GetBytes(32);
        Store().GetOrCreateKey("guest", 32);
        // A key already exists here, so SetKey has to replace it.
        Assert.True(Store().SetKey("guest", secret));
        Assert.Equal(secret, Store().GetOrCreateKey("guest", 32));
    }
}
