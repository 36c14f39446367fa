/*
 * Static helpers that keep nothing between calls, so they need no set-up and no call order. The
 * public calls are mostly thin fronts to private workers: both scaling calls feed Resample, the
 * file writers go through WriteFile, and the table look-ups differ only in the cell picker they
 * hand to Match. Texture work reads pixels into a flat row-by-row array, fills a second array and
 * wraps it with NewTexture, leaving the source untouched. Bad input is answered differently by
 * group: the writers return false, StrToColor falls back to white, and the vector parsers let the
 * exception reach the caller.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Lumo.Host;

namespace Lumo.App.Core;

// Small shared operations: texture resampling, time stamps, Chinese numerals and display widths,
// text parsing, files and folders, plane geometry and JSON table look-ups.
public static partial class MiscUtils
{
    public enum ImageType { JPG = 0, PNG = 1 }

    /// <summary>
    /// Reads 08:00 because that is what a UTC+8 clock showed at the Unix epoch; subtracting it from
    /// a Beijing wall-clock time gives Unix time.
    /// </summary>
    private static readonly DateTime BeijingEpoch = new(1970, 1, 1, 8, 0, 0);

    // ---- screen elements and textures -------------------------------------------------------

    /// <summary>Attaches a loaded layout under its parent, stretched over it or shaped like the template (one rule for the whole app).</summary>
    public static void AttachAndReset(SceneObject go, RectTransform parent, SceneObject? template = null) =>
        Lumo.App.UI.UIUtils.AttachAndReset(go, parent, template);

    public static Sprite? TextureToSprite(Texture2D? texture) =>
        texture is null ? null : Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), Vector2.Zero);

    /// <summary>
    /// Cuts the sprite's rectangle out of its texture into a texture of its own; fractions in the
    /// rectangle are dropped by the casts.
    /// </summary>
    public static Texture2D SpriteToTexture2D(Sprite sprite)
    {
        var r = sprite.rect;
        int x0 = (int)r.x, y0 = (int)r.y, w = (int)r.width, h = (int)r.height;
        var src = sprite.texture.GetPixels32();
        var srcW = sprite.texture.width;
        var dst = new Color32[w * h];
        // A row lies contiguous in the array, so one copy moves it whole. The stride is the
        // texture's width, not the sprite's: in a 100-wide texture a rectangle at (10, 20) starts
        // at 20 * 100 + 10 = 2010.
        for (var y = 0; y < h; y++)
            Array.Copy(src, (y0 + y) * srcW + x0, dst, y * w, w);
        return NewTexture(w, h, dst);
    }

    /// <summary>
    /// The size is rounded up but the step stays 1 / scaleFactor: a 5-wide texture at 0.5 becomes 3
    /// wide and samples columns 0, 2 and 4.
    /// </summary>
    public static Texture2D ScaleTextureBilinear(Texture2D source, float scaleFactor) =>
        Resample(source, (int)MathF.Ceiling(source.width * scaleFactor), (int)MathF.Ceiling(source.height * scaleFactor), 1f / scaleFactor, 1f / scaleFactor);

    /// <summary>
    /// The two axes scale independently, so the proportions may change; the step uses the requested
    /// size before rounding up.
    /// </summary>
    public static Texture2D SizeTextureBilinear(Texture2D source, Vector2 size) =>
        Resample(source, (int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y), source.width / size.X, source.height / size.Y);

    /// <summary>
    /// Walks the output and blends the four source pixels around each sample point. rx and ry are
    /// source pixels per output pixel: with rx = 0.5, output column 3 samples 1.5, halfway between
    /// columns 1 and 2.
    /// </summary>
    private static Texture2D Resample(Texture2D source, int dw, int dh, float rx, float ry)
    {
        int w = source.width, h = source.height;
        var src = source.GetPixels32();
        var dst = new Color32[dw * dh];
        for (var y = 0; y < dh; y++)
        {
            var sy = ry * y;
            var y0 = Math.Min(h - 1, (int)MathF.Floor(sy));
            // On the last row y1 equals y0, so the edge pixel is blended with itself instead of
            // reading past the array; x1 does the same for columns.
            var y1 = Math.Min(h - 1, y0 + 1);
            var fy = sy - y0;
            for (var x = 0; x < dw; x++)
            {
                var sx = rx * x;
                var x0 = Math.Min(w - 1, (int)MathF.Floor(sx));
                var x1 = Math.Min(w - 1, x0 + 1);
                var fx = sx - x0;
                Color a = src[y0 * w + x0], b = src[y0 * w + x1], c = src[y1 * w + x0], d = src[y1 * w + x1];
                // The weights sum to 1, which keeps brightness unchanged: fx = 0.5 and fy = 0.25
                // give 0.375, 0.375, 0.125 and 0.125.
                float wa = (1 - fx) * (1 - fy), wb = fx * (1 - fy), wc = (1 - fx) * fy, wd = fx * fy;
                dst[y * dw + x] = new Color(
                    Mathf.Clamp01(a.r * wa + b.r * wb + c.r * wc + d.r * wd),
                    Mathf.Clamp01(a.g * wa + b.g * wb + c.g * wc + d.g * wd),
                    Mathf.Clamp01(a.b * wa + b.b * wb + c.b * wc + d.b * wd),
                    Mathf.Clamp01(a.a * wa + b.a * wb + c.a * wc + d.a * wd));
            }
        }
        return NewTexture(dw, dh, dst);
    }

    /// <summary>
    /// Turns the picture about its centre by an angle in degrees, on a canvas of unchanged size, so
    /// corners turned beyond the edge are lost.
    /// </summary>
    public static Texture2D RotateTexture(Texture2D texture, float eulerAngles)
    {
        var theta = eulerAngles / 57.295776f;
        float s = MathF.Sin(theta), c = MathF.Cos(theta);
        int w = texture.width, h = texture.height, hw = w / 2, hh = h / 2;
        var src = texture.GetPixels32();
        var dst = new Color32[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Works backwards from the output pixel to its source, which leaves no holes as a
                // forward mapping would. At 90 degrees the pixel one right of the centre reads the
                // one a row below it in index.
                int dx = x - hw, dy = y - hh;
                var row = (int)(c * dy - s * dx + hh);
                var col = (int)(s * dy + c * dx + hw);
                // Output pixels whose source falls outside keep the default Color32, with all
                // channels zero.
                if (col >= 0 && col < w && row >= 0 && row < h) dst[y * w + x] = src[row * w + col];
            }
        return NewTexture(w, h, dst);
    }

    /// <summary>
    /// Expects width * height pixels, row by row; Apply must follow SetPixels32 for the new pixels
    /// to take effect.
    /// </summary>
    private static Texture2D NewTexture(int width, int height, Color32[] pixels)
    {
        var t = new Texture2D(width, height);
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    // ---- time stamps --------------------------------------------------------------------------

    public static DateTime GetDateTimeByTimeStamp(long seconds) => LocalEpoch().AddSeconds(seconds);
    public static DateTime GetDateTimeByMillisecondsTimeStamp(long milliseconds) => LocalEpoch().AddMilliseconds(milliseconds);

    /// <summary>The Unix epoch in local time, with the offset the zone had then (not re-evaluated later).</summary>
    private static DateTime LocalEpoch()
    {
        // Without a running host the zone falls back to UTC, so the conversions still work then.
        var zone = HostRuntime.HasCurrent ? HostRuntime.Current.Clock.LocalZone : TimeZoneInfo.Utc;
        return TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, zone);
    }

    /// <summary>
    /// Takes the time as Beijing wall clock whatever its Kind, since DateTime subtraction ignores
    /// Kind: 1970-01-02 08:00 gives 86400. Half seconds go to the even neighbour, 2.5 to 2 and 3.5
    /// to 4.
    /// </summary>
    public static long GetTimeStampByDateTime(DateTime time) => (long)Math.Round((time - BeijingEpoch).TotalSeconds, MidpointRounding.ToEven);
    public static long GetMillisecondsTimeStampByDateTime(DateTime time) => (long)Math.Round((time - BeijingEpoch).TotalMilliseconds, MidpointRounding.ToEven);

    // ---- numbers and text ---------------------------------------------------------------------

    public static string NumToString(int num)
    {
        const string digits = "零一二三四五六七八九";
        // Indexed by the digit's distance from the right; the units end at 万, so the reading
        // covers 1 to 99999.
        string[] units = ["", "十", "百", "千", "万"];
        if (num <= 0) return "";
        var text = num.ToString(CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        var pendingZero = false;
        for (var i = 0; i < text.Length; i++)
        {
            var d = text[i] - '0';
            var position = text.Length - 1 - i;
            // A zero is only remembered and written before the next non-zero digit. A run of zeros
            // thus gives one 零 and trailing zeros give none: 1001 is 一千零一, 1200 is 一千二百.
            if (d == 0) { pendingZero = sb.Length > 0; continue; }
            if (pendingZero) { sb.Append('零'); pendingZero = false; }
            sb.Append(digits[d]);
            if (position < units.Length) sb.Append(units[position]);
        }
        var result = sb.ToString();
        // Only a leading 一十 is shortened: 12 becomes 十二, while 110 stays 一百一十.
        return result.StartsWith("一十", StringComparison.Ordinal) ? result[1..] : result;
    }

    /// <summary>
    /// Estimates the width from the UTF-8 size, without a GBK encoder. ASCII has one byte per char
    /// and counts 1; a Chinese character has three bytes and counts 1 + (3 - 1) / 2 = 2. A
    /// four-byte emoji, two chars long, counts 3.
    /// </summary>
    public static int GetStringLengthByGBK(string? str)
    {
        if (string.IsNullOrEmpty(str)) return 0;
        var n = str.Length;
        var b = Encoding.UTF8.GetByteCount(str);
        return n + (b - n) / 2;
    }

    /// <summary>
    /// Cuts a text to a display width and appends "...". A character outside the basic plane at the cut
    /// (an emoji's surrogate pair) is dropped whole, never split into half a character.
    /// </summary>
    public static string ReduceStringToLength(string str, int length)
    {
        if (GetStringLengthByGBK(str) <= length) return str;
        // Reached only by a text that does not fit; below 2 nothing can be set aside for the dots.
        if (length < 2)
        {
            LogUtils.Log("ReduceStringToLength: 长度不足，返回空文本", true);
            return "";
        }
        var end = str.Length;
        // Two units are set aside for the dots. 中文字符 measures 8; at length 6 it shrinks until it
        // measures 4, giving "中文...".
        while (end > 0 && GetStringLengthByGBK(str[..end]) > length - 2)
            end -= end >= 2 && char.IsLowSurrogate(str[end - 1]) && char.IsHighSurrogate(str[end - 2]) ? 2 : 1;
        return str[..end] + "...";
    }

    public static float GetMillionFromByte(long bytes) => bytes / 1048576f;

    /// <summary>
    /// Spaces around the numbers are allowed and extra parts ignored; too few parts or a non-number
    /// throws.
    /// </summary>
    public static Vector2 StrToV2(string str, char separator)
    {
        var p = str.Split(separator);
        return new Vector2(ParseFloat(p[0]), ParseFloat(p[1]));
    }

    public static Vector3 StrToV3(string str, char separator)
    {
        var p = str.Split(separator);
        return new Vector3(ParseFloat(p[0]), ParseFloat(p[1]), ParseFloat(p[2]));
    }

    /// <summary>
    /// Whole numbers only: "1.0" throws a FormatException.
    /// </summary>
    public static Vector2Int StrToV2Int(string str, char separator)
    {
        var p = str.Split(separator);
        return new Vector2Int(int.Parse(p[0].Trim(), CultureInfo.InvariantCulture), int.Parse(p[1].Trim(), CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Takes three or four channels on a 0 to 255 scale, alpha defaulting to opaque: "255,0,0" is
    /// full red.
    /// </summary>
    public static Color StrToColor(string str, char separator)
    {
        var p = str.Split(separator);
        try
        {
            if (p.Length == 3) return new Color(ParseFloat(p[0]) / 255f, ParseFloat(p[1]) / 255f, ParseFloat(p[2]) / 255f, 1f);
            if (p.Length == 4) return new Color(ParseFloat(p[0]) / 255f, ParseFloat(p[1]) / 255f, ParseFloat(p[2]) / 255f, ParseFloat(p[3]) / 255f);
        }
        catch (FormatException) { }
        // Both a wrong number of parts and a swallowed format error end here.
        LogUtils.Log("StrToColor 转换失败 = " + str, true);
        return Color.white;
    }

    /// <summary>
    /// The invariant culture keeps "." as the decimal point in any device language; a thousands
    /// separator is rejected.
    /// </summary>
    private static float ParseFloat(string s) => float.Parse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);

    // ---- files and folders --------------------------------------------------------------------

    public static bool CreateTextFile(string filePath, string contents) =>
        WriteFile(filePath, () => File.WriteAllText(filePath, contents, new UTF8Encoding(false)));

    public static bool CreateBytesFile(string filePath, byte[] bytes) =>
        WriteFile(filePath, () => File.WriteAllBytes(filePath, bytes));

    /// <summary>
    /// Creates the missing parent folder, then runs the write. Only the listed exception types
    /// become false; others reach the caller.
    /// </summary>
    private static bool WriteFile(string filePath, Action write)
    {
        try
        {
            var dir = Path.GetDirectoryName(filePath);
            // A bare file name has an empty folder part, which CreateDirectory would reject.
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            write();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            LogUtils.LogError("创建文件失败：" + e.Message, false);
            return false;
        }
    }

    /// <summary>
    /// Copies matching files with their subfolders; folders without such files are not created.
    /// isReplace deletes the whole target before the source is read, so the source must not lie
    /// inside it. isDeleteExist decides whether a file already there is overwritten or kept.
    /// </summary>
    public static void CopyDirectory(string sourceDirectoryPath, string targetDirectoryPath, bool isDeleteExist, bool isReplace, string searchPattern = "*")
    {
        if (isReplace && Directory.Exists(targetDirectoryPath)) Directory.Delete(targetDirectoryPath, true);
        // The listed paths start with the source folder as given; only that leading part is swapped, so a
        // subfolder whose path spells the source folder again is not moved elsewhere.
        var source = sourceDirectoryPath.Replace('\\', '/');
        foreach (var file in Directory.GetFiles(sourceDirectoryPath, searchPattern, SearchOption.AllDirectories))
        {
            var path = file.Replace('\\', '/');
            if (path.EndsWith(".meta", StringComparison.Ordinal) || path.EndsWith(".DS_Store", StringComparison.Ordinal)) continue;
            // Swapping slashes keeps the length, so the slice fits: source "a/b" and target "out"
            // turn "a/b/c/d.txt" into "out/c/d.txt". Both folders must end in a slash, or neither.
            var target = targetDirectoryPath + path[source.Length..];
            var dir = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (File.Exists(target))
            {
                if (!isDeleteExist) continue;
                // This overload of File.Copy throws when the target exists, so the old file goes
                // first.
                File.Delete(target);
            }
            File.Copy(path, target);
        }
    }

    public static List<FileInfo> GetFileInfoFromFolder(string folderPath, SearchOption option, string searchPattern = "*")
    {
        var result = new List<FileInfo>();
        // A missing folder gives an empty list, not an exception.
        if (!Directory.Exists(folderPath)) return result;
        foreach (var f in new DirectoryInfo(folderPath).GetFiles(searchPattern, option))
            if (!f.Name.EndsWith(".DS_Store", StringComparison.Ordinal) && !f.Name.EndsWith(".meta", StringComparison.Ordinal)) result.Add(f);
        return result;
    }

    // ---- geometry -----------------------------------------------------------------------------

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Signed angle in degrees, negative when the cross product is positive: from (1, 0) to (0, 1)
    /// is -90. A zero-length vector gives 0.
    /// </summary>
    public static float VectorAngle(Vector2 from, Vector2 to)
    {
        var denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        // Rounding can push the cosine slightly past 1, where Acos would return NaN; hence the
        // clamp.
        var angle = denom < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(from, to) / denom, -1f, 1f)) * 57.29578f;
        return Cross(from, to) > 0 ? -angle : angle;
    }

    /// <summary>
    /// The corners must follow the outline, in either direction. The point is inside when it lies
    /// between both pairs of opposite sides; on an edge a product is 0, which counts as outside.
    /// </summary>
    public static bool IsPointInRectangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        Cross(a - b, a - p) * Cross(c - d, c - p) > 0 && Cross(d - a, d - p) * Cross(b - c, b - p) > 0;

    public static bool IsPointInRectangle(Vector2 p, Vector3[] corners) =>
        IsPointInRectangle(p, Flat(corners[0]), Flat(corners[1]), Flat(corners[2]), Flat(corners[3]));

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    // ---- JSON tables and collections ---------------------------------------------------------

    public static JsonNode? MathJsonByIndex(JsonArray? table, string value, int columnIndex, bool isMultiple) =>
        Match(table, value, isMultiple, row => row is JsonArray a && columnIndex < a.Count ? a[columnIndex] : null, logEmpty: false);

    public static JsonNode? MathJsonByIndex(JsonArray? table, string value, string key, bool isMultiple) =>
        Match(table, value, isMultiple, row => row is JsonObject o ? o[key] : null, logEmpty: true);

    /// <summary>
    /// Compares the text of the picked cell with the value. A single look-up returns the first
    /// matching row itself, still part of the table, so changing it changes the table; a multiple
    /// look-up returns a new array of copies, because a JsonNode can have only one parent.
    /// </summary>
    private static JsonNode? Match(JsonArray? table, string value, bool isMultiple, Func<JsonNode?, JsonNode?> cell, bool logEmpty)
    {
        if (table is null || table.Count == 0)
        {
            if (logEmpty) LogUtils.Log("传入的表是空的", true);
            return null;
        }
        // Created at the first match, so no match returns null rather than an empty array.
        JsonArray? many = null;
        foreach (var row in table)
        {
            var c = cell(row);
            var text = c is null ? null : BrisaExtension.Text(c); // a bool reads "True" here as in every table getter
            if (text != value) continue;
            if (!isMultiple) return row;
            (many ??= new JsonArray()).Add(row?.DeepClone());
        }
        return many;
    }

    /// <summary>
    /// Counts in enumeration order; an index out of range gives the default, which for an int key
    /// looks like a real key 0.
    /// </summary>
    public static TKey? GetKeyFromIndex<TKey, TValue>(IEnumerable<KeyValuePair<TKey, TValue>> dictionary, int index)
    {
        var i = 0;
        foreach (var kv in dictionary)
            if (i++ == index) return kv.Key;
        return default;
    }

    /// <summary>
    /// Values are stored as strings, so true becomes "True"; a null value stays null, and a later
    /// key with the same text overwrites the earlier one.
    /// </summary>
    public static JsonObject GetJsonDataByDictionary<TKey, TValue>(IEnumerable<KeyValuePair<TKey, TValue>> dictionary) where TKey : notnull
    {
        var o = new JsonObject();
        foreach (var kv in dictionary) o[kv.Key.ToString()!] = kv.Value?.ToString();
        return o;
    }

    /// <summary>
    /// Counts names, so two names sharing one value count twice; a type that is not an enum gives
    /// 0.
    /// </summary>
    public static int GetEnumCount(Type type) => type.IsEnum ? Enum.GetNames(type).Length : 0;
}
