using System.Runtime.CompilerServices;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lumo.Host;

/// <summary>
/// Typed key/value settings kept in one file. Changes are written at most once per frame, behind
/// the frame, and at quit, through a temp file and a rename, so a crash leaves either the old or the new file.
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

    // ---- writing behind the frame ----
    // The frame only takes a snapshot (references to the immutable keys and values); one worker at a
    // time writes the newest snapshot it finds, so generations reach the file in order and a burst of
    // changes costs one write of the last. A failed snapshot stays for the next call unless a newer one came.

    private sealed record Snapshot(long Generation, KeyValuePair<string, (Kind kind, object value)>[] Values, KeyValuePair<string, string>[] Kept);

    private readonly object gate = new();
    private Snapshot? queued;
    private Snapshot? failed;
    private bool writing;
    private long generation;
    private long writtenGeneration;
    private Exception? writeError;

    /// <summary>Told (on the frame's thread) when a write is handed to the worker, and (on the worker) when it has gone idle.</summary>
    internal Action? WriteStarted, WriteEnded;

    /// <summary>Test seam: called on the writer with the finished temp file, before it replaces the store's file.</summary>
    internal Action<string>? BeforeCommit;

    /// <summary>The last write's failure until a later write succeeds; null while the file is sound.</summary>
    public Exception? WriteError { get { lock (gate) return writeError; } }

    /// <summary>
    /// Hands pending changes to the background writer and returns at once; called at the end of each
    /// frame. A write that failed is handed over again.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void WriteBehind()
    {
        if (filePath is null) return;
        Snapshot? take = dirty ? TakeSnapshot() : null;
        lock (gate)
        {
            if (take is not null) { queued = take; failed = null; }
            else if (failed is not null && queued is null && !writing) { queued = failed; failed = null; }
            if (queued is null || writing) return;
            writing = true;
            WriteStarted?.Invoke();
        }
        ThreadPool.UnsafeQueueUserWorkItem(static s => s.WriteLoop(), this, preferLocal: false);
    }

    /// <summary>
    /// Writes pending changes and waits until they are on the disk (tests, tools, host dispose); throws what
    /// the write threw, leaving the changes pending.
    /// </summary>
    public void Flush()
    {
        if (filePath is null) return;
        WriteBehind();
        Exception? error;
        lock (gate)
        {
            while (writing) Monitor.Wait(gate);
            if (writtenGeneration >= generation) return;
            error = writeError;
        }
        if (error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
    }

    /// <summary>Waits until the writer is idle; false when the limit passed first.</summary>
    public bool WaitForWrites(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        lock (gate)
        {
            while (writing)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left)) return !writing;
            }
            return true;
        }
    }

    private Snapshot TakeSnapshot()
    {
        dirty = false;
        return new Snapshot(++generation, values.ToArray(), kept.ToArray());
    }

    private void WriteLoop()
    {
        while (true)
        {
            Snapshot? s;
            lock (gate)
            {
                s = queued;
                queued = null;
                if (s is null)
                {
                    // Counted out before anyone waiting wakes, so a waiter sees no work left in flight.
                    WriteEnded?.Invoke();
                    writing = false;
                    Monitor.PulseAll(gate);
                    return;
                }
            }
            try
            {
                WriteFile(s);
                lock (gate) { writtenGeneration = s.Generation; writeError = null; }
            }
            // Whatever stops a write leaves it pending; a writer that died would hold every later write up.
            catch (Exception e)
            {
                lock (gate)
                {
                    writeError = e;
                    if (queued is null) failed = s;
                }
            }
        }
    }

    private void WriteFile(Snapshot s)
    {
        var dir = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = filePath + ".tmp";
        // A folder in the temp file's place (left by something else) must not block every save.
        if (Directory.Exists(temp)) temp = filePath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var fs = new FileStream(temp, options))
            {
                WriteJson(fs, s);
                fs.Flush(flushToDisk: true);
            }
            BeforeCommit?.Invoke(temp);
            File.Move(temp, filePath!, overwrite: true);
        }
        catch
        {
            // The store's file is untouched; the half-written temp file goes.
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        // The rename itself must reach the disk too, or a power cut may bring back the old file.
        if (!string.IsNullOrEmpty(dir)) DirectorySync.Flush(dir);
    }

    // Long texts (a day's chat) go out in pieces, so the writer never holds a whole escaped copy.
    private const int Segment = 16 * 1024, StreamChunk = 64 * 1024;

    private static void WriteJson(Stream s, Snapshot snapshot)
    {
        using var w = new Utf8JsonWriter(s);
        w.WriteStartObject();
        foreach (var (key, (kind, value)) in snapshot.Values)
        {
            w.WriteStartArray(key);
            switch (kind)
            {
                case Kind.Int: w.WriteStringValue("i"); w.WriteNumberValue((int)value); break;
                case Kind.Float: w.WriteStringValue("f"); w.WriteStringValue(((float)value).ToString("R", CultureInfo.InvariantCulture)); break;
                default: w.WriteStringValue("s"); WriteText(w, (string)value); break;
            }
            w.WriteEndArray();
            if (w.BytesPending >= StreamChunk) w.Flush();
        }
        foreach (var (key, raw) in snapshot.Kept)
        {
            w.WritePropertyName(key);
            w.WriteRawValue(raw, skipInputValidation: true);
            if (w.BytesPending >= StreamChunk) w.Flush();
        }
        w.WriteEndObject();
    }

    private static void WriteText(Utf8JsonWriter w, string text)
    {
        if (text.Length <= Segment) { w.WriteStringValue(text); return; }
        var rest = text.AsSpan();
        while (rest.Length > Segment)
        {
            // A surrogate pair is never split: the writer escapes each half of a broken pair on its own.
            var n = char.IsHighSurrogate(rest[Segment - 1]) ? Segment - 1 : Segment;
            w.WriteStringValueSegment(rest[..n], isFinalSegment: false);
            rest = rest[n..];
            if (w.BytesPending >= StreamChunk) w.Flush();
        }
        w.WriteStringValueSegment(rest, isFinalSegment: true);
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
