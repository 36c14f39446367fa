using System.Globalization;
using System.Xml.Linq;
using SkiaSharp;

namespace Lumo.BundleBuilder;

/// <summary>
/// Draws a folder of SVG pictures into plain picture files for a server's content: "name.jpg.svg" becomes
/// "name.jpg" (or ".png") at the same place under the output folder, at the picture's own width and height.
/// Their text (a poster's words) is drawn in the app's face; icon sets of a bundle stay without text.
/// </summary>
internal static class PictureFiles
{
    public static int Run(string sources, string outDir)
    {
        var failed = 0;
        foreach (var svg in Directory.EnumerateFiles(sources, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(sources, svg)[..^4];
            var target = Path.Combine(outDir, relative);
            var format = Path.GetExtension(relative).ToLowerInvariant() switch
            {
                ".jpg" or ".jpeg" => SKEncodedImageFormat.Jpeg,
                ".png" => SKEncodedImageFormat.Png,
                _ => (SKEncodedImageFormat?)null,
            };
            try
            {
                if (format is null) throw new InvalidDataException("the name must end in .jpg.svg or .png.svg");
                var text = File.ReadAllText(svg);
                var root = XDocument.Parse(text).Root!;
                int Size(string name) => int.TryParse((string?)root.Attribute(name), NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0
                    ? v : throw new InvalidDataException($"the picture's {name} must be a whole number of pixels");
                var (pixels, w, h) = SvgRaster.Render(text, Size("width"), Size("height"), drawsText: true);
                using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
                var colors = new SKColor[w * h];
                for (var y = 0; y < h; y++)
                    for (var x = 0; x < w; x++)
                    {
                        var c = pixels[(h - 1 - y) * w + x];
                        colors[y * w + x] = new SKColor(c.r, c.g, c.b, c.a);
                    }
                bitmap.Pixels = colors;
                using var data = bitmap.Encode(format.Value, 88) ?? throw new InvalidDataException("the picture could not be encoded");
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                var bytes = data.ToArray();
                // Unchanged pictures are not rewritten, so a second run leaves the files as they are.
                if (!File.Exists(target) || !File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes)) File.WriteAllBytes(target, bytes);
            }
            catch (Exception e) when (e is InvalidDataException or System.Xml.XmlException or IOException)
            {
                Console.Error.WriteLine($"{svg}: error LUMO1002: {e.Message}");
                failed++;
            }
        }
        return failed == 0 ? 0 : 1;
    }
}
