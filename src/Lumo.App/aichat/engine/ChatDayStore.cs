using System.Text.Json;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>
/// The day histories, each the whole list of records as JSON in a file of its own beside the preference
/// file (in memory when the preferences are), so a new record costs its own bytes and not the day's:
/// the tail from the first changed record is rewritten in place. Days the preferences still hold are
/// read from there and moved to their file as they are.
/// </summary>
internal sealed class ChatDayStore
{
    private readonly ChartCacheJson json;
    private readonly string? folder;
    private readonly Dictionary<string, MemoryStream> memory = new(StringComparer.Ordinal);

    // The day whose stored text is known: its records, where each one's JSON starts and where the closing bracket is.
    private string? trackedKey;
    private readonly List<LumoAICacheStepData> records = new();
    private readonly List<long> starts = new();
    private long end;

    /// <summary>Bytes of JSON made for the store, and bytes it wrote, since it was made (what a new record costs).</summary>
    public long BytesSerialised { get; private set; }
    public long BytesWritten { get; private set; }

    public ChatDayStore(ChartCacheJson json)
    {
        this.json = json;
        var prefs = HostRuntime.Current.Prefs.FilePath;
        folder = prefs is null ? null : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefs))!, "chat-days");
    }

    private string FileOf(string key) => Path.Combine(folder!, key + ".json");

    public bool Has(string key) => Preferences.HasKey(key) || (folder is null ? memory.ContainsKey(key) : File.Exists(FileOf(key)));

    /// <summary>The stored text of a day; null when there is none.</summary>
    public string? Text(string key)
    {
        if (Preferences.HasKey(key)) return Preferences.GetString(key, "");
        var bytes = Bytes(key);
        return bytes is null ? null : System.Text.Encoding.UTF8.GetString(bytes);
    }

    private byte[]? Bytes(string key)
    {
        if (folder is null) return memory.TryGetValue(key, out var m) ? m.ToArray() : null;
        try { return File.ReadAllBytes(FileOf(key)); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
    }

    /// <summary>The records of a stored day; null when it is not a history.</summary>
    public List<LumoAICacheStepData>? Load(string key)
    {
        trackedKey = null;
        if (Preferences.HasKey(key))
        {
            var stored = Preferences.GetString(key, "");
            var read = json.Read(stored);
            // Moved to its own file as it is, so the preference file stops carrying it on every later write.
            if (read is not null) MoveOut(key, System.Text.Encoding.UTF8.GetBytes(stored), read);
            return read;
        }
        if (Bytes(key) is not { } bytes) return null;
        // A write cut short leaves a torn last record: the whole ones before it still count.
        var found = Elements(bytes, out var closed);
        var text = closed ? bytes : [.. bytes.AsSpan(0, found.Count == 0 ? 1 : (int)found[^1].end), (byte)']'];
        if (json.Read(System.Text.Encoding.UTF8.GetString(text)) is not { } list) return null;
        if (closed && list.Count == found.Count) Track(key, list, found, bytes.Length);
        return list;
    }

    private void MoveOut(string key, byte[] bytes, List<LumoAICacheStepData> list)
    {
        var found = Elements(bytes, out var closed);
        if (!closed || found.Count != list.Count) return;
        Put(key, bytes, bytes.Length);
        BytesWritten += bytes.Length;
        Preferences.DeleteKey(key);
        Track(key, list, found, bytes.Length);
    }

    // The day the store follows from now on: its records and where each starts in its file.
    private void Track(string key, List<LumoAICacheStepData> list, List<(long start, long end)> found, int length)
    {
        trackedKey = key;
        records.Clear();
        records.AddRange(list);
        starts.Clear();
        foreach (var (start, _) in found) starts.Add(start);
        end = length - 1;
    }

    /// <summary>Where each whole element of a JSON list starts and ends; <paramref name="closed"/> when the list is whole.</summary>
    private static List<(long start, long end)> Elements(byte[] bytes, out bool closed)
    {
        var found = new List<(long, long)>();
        closed = false;
        var r = new Utf8JsonReader(bytes, isFinalBlock: true, state: default);
        try
        {
            if (!r.Read() || r.TokenType != JsonTokenType.StartArray) return found;
            while (r.Read())
            {
                if (r.TokenType == JsonTokenType.EndArray) { closed = r.BytesConsumed == bytes.Length; break; }
                var start = r.TokenStartIndex;
                r.Skip();
                found.Add((start, r.BytesConsumed));
            }
        }
        catch (JsonException) { }
        return found;
    }

    /// <summary>Stores <paramref name="list"/> as the day <paramref name="key"/>: only what changed since the last store is written.</summary>
    public void Store(string key, List<LumoAICacheStepData> list)
    {
        var p = list.Count - 1;
        if (p < 0) return;
        if (trackedKey != key || p > records.Count || (p > 0 && !ReferenceEquals(list[p - 1], records[p - 1])) || Preferences.HasKey(key))
        {
            Rewrite(key, list);
            return;
        }
        // Records of one event share its state, which moves on with it; the last bubble may have moved too.
        var r = p;
        var state = list[p].stepData.eventStepData;
        while (r > 0 && ReferenceEquals(list[r - 1].stepData.eventStepData, state)) r--;
        if (p > 0) r = Math.Min(r, p - 1);
        var made = new List<byte[]>(p - r + 1);
        for (var i = r; i <= p; i++) made.Add(Serialise(list[i]));
        using var s = Open(key);
        var d = r;
        if (r < records.Count)
        {
            var old = new byte[end - starts[r]];
            s.Position = starts[r];
            s.ReadExactly(old);
            for (; d < records.Count && d <= p; d++)
            {
                var from = starts[d] - starts[r];
                var to = (d + 1 < records.Count ? starts[d + 1] - 1 : end) - starts[r];
                if (!ReferenceEquals(list[d], records[d]) || !old.AsSpan((int)from, (int)(to - from)).SequenceEqual(made[d - r])) break;
            }
        }
        if (d > p && p == records.Count - 1) return; // nothing changed
        // Cut at the comma before the first changed record (after the bracket for the first one).
        var pos = d == 0 ? (records.Count > 0 ? starts[0] : end) : d < records.Count ? starts[d] - 1 : end;
        s.SetLength(pos);
        s.Position = pos;
        records.RemoveRange(d, records.Count - d);
        starts.RemoveRange(d, starts.Count - d);
        var buffer = new MemoryStream();
        for (var i = d; i <= p; i++)
        {
            if (i > 0) buffer.WriteByte((byte)',');
            starts.Add(pos + buffer.Length);
            records.Add(list[i]);
            buffer.Write(made[i - r]);
        }
        end = pos + buffer.Length;
        buffer.WriteByte((byte)']');
        s.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
        BytesWritten += buffer.Length;
    }

    private byte[] Serialise(LumoAICacheStepData record)
    {
        var bytes = json.WriteOne(record);
        BytesSerialised += bytes.Length;
        return bytes;
    }

    /// <summary>The whole day written afresh: a day moved from the preferences, or a list the store did not follow.</summary>
    private void Rewrite(string key, List<LumoAICacheStepData> list)
    {
        var buffer = new MemoryStream();
        records.Clear();
        starts.Clear();
        buffer.WriteByte((byte)'[');
        for (var i = 0; i < list.Count; i++)
        {
            if (i > 0) buffer.WriteByte((byte)',');
            starts.Add(buffer.Length);
            records.Add(list[i]);
            buffer.Write(Serialise(list[i]));
        }
        end = buffer.Length;
        buffer.WriteByte((byte)']');
        Put(key, buffer.GetBuffer(), (int)buffer.Length);
        BytesWritten += buffer.Length;
        trackedKey = key;
        // Moved out of the preferences: the file holds it from now on.
        if (Preferences.HasKey(key)) Preferences.DeleteKey(key);
    }

    /// <summary>Replaces a day's stored text whole (through a temp file and a rename).</summary>
    private void Put(string key, byte[] bytes, int length)
    {
        if (folder is null)
        {
            var m = new MemoryStream();
            m.Write(bytes, 0, length);
            memory[key] = m;
            return;
        }
        // A day's chat is the user's alone, as the preference file is.
        PrivateFiles.CreateFolder(folder);
        var path = FileOf(key);
        var temp = path + ".tmp";
        using (var fs = PrivateFiles.Create(temp, FileMode.Create, FileShare.None))
            fs.Write(bytes, 0, length);
        File.Move(temp, path, overwrite: true);
    }

    private Stream Open(string key)
    {
        if (folder is null) return new KeptOpen(memory[key]);
        return new FileStream(FileOf(key), FileMode.Open, FileAccess.ReadWrite, FileShare.None);
    }

    /// <summary>Forgets a day wherever it is kept.</summary>
    public void Delete(string key)
    {
        if (trackedKey == key) trackedKey = null;
        Preferences.DeleteKey(key);
        if (folder is null) memory.Remove(key);
        else if (File.Exists(FileOf(key))) File.Delete(FileOf(key));
    }

    // A day kept in memory outlives each write's stream.
    private sealed class KeptOpen(MemoryStream inner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    }
}
