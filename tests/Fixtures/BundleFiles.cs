using System.Numerics;
using System.Text;
using Lumo.Host;

namespace Lumo.Fixtures;

/// <summary>
/// Writes small bundle files in the host's format for tests that need bundles other than the built
/// ones (a downloaded copy beside a packaged one, a sprite set, a damaged file).
/// </summary>
public sealed class BundleFiles
{
    private readonly string name;
    private readonly List<(BundleEntryType type, string name, byte[] payload)> assets = new();

    public BundleFiles(string bundleName) => name = bundleName.ToLowerInvariant();

    public BundleFiles Text(string assetName, string text)
    {
        assets.Add((BundleEntryType.Text, assetName.ToLowerInvariant(), Encoding.UTF8.GetBytes(text)));
        return this;
    }

    public BundleFiles Bytes(string assetName, byte[] data)
    {
        assets.Add((BundleEntryType.Text, assetName.ToLowerInvariant(), data));
        return this;
    }

    /// <summary>A one-colour picture as a texture and a sprite over all of it, both of that name.</summary>
    public BundleFiles Picture(string assetName, int width, int height, Color32 color)
    {
        var lower = assetName.ToLowerInvariant();
        var t = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        Array.Fill(pixels, color);
        t.SetPixels32(pixels);
        assets.Add((BundleEntryType.Texture, lower, t.EncodeToPNG()));
        assets.Add((BundleEntryType.Sprite, lower, AssetPayloads.WriteSprite(new SpriteInfo(lower, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), Vector4.Zero, 100))));
        return this;
    }

    /// <summary>A short silent WAV clip.</summary>
    public BundleFiles Sound(string assetName, int samples = 441)
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(44100); w.Write(88200); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        }
        assets.Add((BundleEntryType.Audio, assetName.ToLowerInvariant(), AssetPayloads.WriteAudio(AudioType.Wav, ms.ToArray())));
        return this;
    }

    public BundleFiles Layout(string assetName, string xml)
    {
        assets.Add((BundleEntryType.Layout, assetName.ToLowerInvariant(), Encoding.UTF8.GetBytes(xml)));
        return this;
    }

    public BundleFiles Material(string assetName, string json)
    {
        assets.Add((BundleEntryType.Material, assetName.ToLowerInvariant(), Encoding.UTF8.GetBytes(json)));
        return this;
    }

    /// <summary>Writes the bundle to root + its (lower-case) name, the way bundle folders hold them; answers the file.</summary>
    public string WriteUnder(string root)
    {
        var path = Path.Combine(root, name.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, BundleFormat.Write(name, assets));
        return path;
    }
}
