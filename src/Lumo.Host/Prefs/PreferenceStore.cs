using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lumo.Host;

/// <summary>
/// Typed key/value settings kept in one file. Changes are written at most once per frame and at
/// quit, through a temp file and a rename, so a crash leaves either the old or the new file.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind : byte { Int, Float, String }

    private readonly Dictionary<string, (Kind kind, object value)> values = new(StringComparer.Ordinal);
    // Entries of the file this store can't hold (an int beyond 32 bits, a kind it does not know): written
    // back as they were, until their key is set or deleted.
    private readonly Dictionary<string, string> kept = new(StringComparer.Ordinal);
    private readonly string? filePath;
    private readonly Action<string>? warn;
    private bool dirty;

    /// <summary>A store kept in memory only (tests that need no file).</summary>
    public PreferenceStore() { }

    /// <param name="warn">Told once, naming the file, when the file can't be read and the store starts empty.</param>
    public PreferenceStore(string filePath, Action<string>? warn = null)
    {
        this.filePath = filePath;
        this.warn = warn;
        Load();
    }

    public string? FilePath => filePath;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.kind == Kind.Int ? (int)v.value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.kind == Kind.Float ? (float)v.value : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.kind == Kind.String ? (string)v.value : defaultValue;

    public void SetInt(string key, int value) => Set(key, Kind.Int, value);
    public void SetFloat(string key, float value) => Set(key, Kind.Float, value);
    public void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) { if (values.Remove(key) | kept.Remove(key)) dirty = true; }

    public void DeleteAll()
    {
        if (values.Count == 0 && kept.Count == 0) return;
        values.Clear();
        kept.Clear();
        dirty = true;
    }

    /// <summary>Marks for writing; the host writes at the end of the frame.</summary>
    public void Save() => dirty = true;

    /// <summary>Values changed since the store was made (setting a value it already holds does not count).</summary>
    public long Changes { get; private set; }

    private void Set(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old.kind == kind && Equals(old.value, value)) return;
        kept.Remove(key);
        values[key] = (kind, value);
        dirty = true;
        Changes++;
    }

    /// <summary>Writes pending changes; called once per frame and at quit.</summary>
    public void Flush()
    {
        if (!dirty || filePath is null) return;
        var dir = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = filePath + ".tmp";
        // A folder in the temp file's place (left by something else) must not block every save.
        if (Directory.Exists(temp)) temp = filePath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(temp, options))
        {
            WriteJson(fs);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, filePath, overwrite: true);
        // The rename itself must reach the disk too, or a power cut may bring back the old file.
        if (!string.IsNullOrEmpty(dir)) DirectorySync.Flush(dir);
        // Only now: a write that failed stays pending and is tried again.
        dirty = false;
    }

    private void WriteJson(Stream s)
    {
        using var w = new Utf8JsonWriter(s);
        w.WriteStartObject();
        foreach (var (key, (kind, value)) in values)
        {
            w.WriteStartArray(key);
            switch (kind)
            {
                case Kind.Int: w.WriteStringValue("i"); w.WriteNumberValue((int)value); break;
                case Kind.Float: w.WriteStringValue("f"); w.WriteStringValue(((float)value).ToString("R", CultureInfo.InvariantCulture)); break;
                default: w.WriteStringValue("s"); w.WriteStringValue((string)value); break;
            }
            w.WriteEndArray();
        }
        foreach (var (key, raw) in kept)
        {
            w.WritePropertyName(key);
            w.WriteRawValue(raw, skipInputValidation: true);
        }
        w.WriteEndObject();
    }

    private void Load()
    {
        if (filePath is null || !File.Exists(filePath)) return;
        byte[] bytes = [];
        try
        {
            bytes = File.ReadAllBytes(filePath);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object of entries");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // An entry of another shape is not read but kept for the next save; the rest of the store still loads.
                if (!TryRead(p.Value, out var entry)) kept[p.Name] = p.Value.GetRawText();
                else values[p.Name] = entry;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException or InvalidOperationException or ArgumentException)
        {
            // The file is only ever replaced whole, so this means outside damage: start empty, keep the bad
            // file aside where the folder allows it, and say so once.
            values.Clear();
            kept.Clear();
            // Every entry that still reads whole is taken back; the next save writes them to a sound file.
            var recovered = Salvage(bytes);
            if (recovered > 0) dirty = true;
            var aside = filePath + ".corrupt";
            try { File.Move(filePath, aside, overwrite: true); }
            catch (Exception moving) when (moving is IOException or UnauthorizedAccessException) { aside = null; }
            warn?.Invoke("Preferences unreadable, " + recovered + " whole entries recovered: " + filePath + (aside is null ? "" : " (kept as " + aside + ")") + ": " + e.Message);
        }
    }

    /// <summary>Reads every whole entry ("name":[kind, value]) of a damaged file, wherever it lies; answers their number.</summary>
    private int Salvage(byte[] bytes)
    {
        var count = 0;
        for (var i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] != (byte)'"' || !TryEntryAt(bytes, i, out var name, out var entry, out var end)) continue;
            if (values.TryAdd(name, entry)) count++;
            i = end - 1;
        }
        return count;
    }

    private static bool TryEntryAt(byte[] bytes, int start, out string name, out (Kind kind, object value) entry, out int end)
    {
        name = "";
        entry = default;
        end = start;
        try
        {
            var key = new Utf8JsonReader(bytes.AsSpan(start), isFinalBlock: false, state: default);
            if (!key.Read() || key.TokenType != JsonTokenType.String) return false;
            name = key.GetString()!;
            var p = start + (int)key.BytesConsumed;
            while (p < bytes.Length && bytes[p] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') p++;
            if (p >= bytes.Length || bytes[p] != (byte)':') return false;
            p++;
            var value = new Utf8JsonReader(bytes.AsSpan(p), isFinalBlock: false, state: default);
            using var doc = JsonDocument.ParseValue(ref value);
            if (!TryRead(doc.RootElement, out entry)) return false;
            end = p + (int)value.BytesConsumed;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or DecoderFallbackException)
        {
            return false;
        }
    }

    private static bool TryRead(JsonElement e, out (Kind kind, object value) entry)
    {
        entry = default;
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2 || e[0].ValueKind != JsonValueKind.String) return false;
        var v = e[1];
        switch (e[0].GetString())
        {
            case "i" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i): entry = (Kind.Int, i); return true;
            case "f" when v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f): entry = (Kind.Float, f); return true;
            // GetString throws on a text that is not UTF-8: the whole file counts as damaged.
            case "s" when v.ValueKind == JsonValueKind.String: entry = (Kind.String, v.GetString()!); return true;
            default: return false;
        }
    }
}
