using System.Buffers;
using System.Text.Json;
using Fletch.Engine.Diagnostics;

namespace Fletch.Engine.Storage;

/// <summary>
/// Persistent 32-bit integers under string keys (the game names its own), kept in settings.json as one JSON object
/// of key to integer, e.g. <c>{"Coins": 1500, "Volume": 2}</c>.
/// </summary>
/// <remarks>
/// <para>Reads and writes act on memory at once; <see cref="Flush"/> puts changes on disk. The frame loop calls it at
/// the end of every frame and the host at exit; it costs nothing when nothing changed.</para>
/// <para>Loading: a missing file is an empty store. A file that cannot be read or is not exactly an object of
/// 32-bit integers (garbage, bytes that are not UTF-8, a key with a lone surrogate, an array, a fraction, a number out
/// of range, a duplicate key, an empty file) is moved aside to <c>settings.json.corrupt-yyyyMMddHHmmss</c> (UTC; a
/// suffix keeps older aside files), one error naming the file and the fault is logged, and the store starts empty.
/// Even when some keys are good the whole file is set aside: a half-loaded store would silently write the broken
/// remainder away on the next save, while the aside file keeps all of it for a person to repair. A FIFO, a device or
/// a socket in its place is never opened (reading a FIFO waits for a writer for ever); it is moved aside the same way.</para>
/// <para>A folder in the file's place is moved aside the same way. A symbolic link to a good settings file is
/// followed: its target is read and saved over, so the link keeps naming the settings. A link to anything else (a file
/// that is not a settings file, a folder, a device, nothing at all) is not the game's to rename or rewrite: the link
/// itself is moved aside, its target is left untouched, and the store starts empty in a file of its own.</para>
/// <para>Saving is atomic (<see cref="AtomicFile"/>): the JSON goes to <c>settings.json.tmp</c> beside the file, is
/// flushed to the disk, then renamed over it. A process killed midway leaves the previous file whole (a stale
/// temporary file is ignored on load and replaced on the next save). Only a regular file is replaced.</para>
/// <para>Not thread-safe: used from the frame loop only.</para>
/// </remarks>
public sealed class StoredSettings
{
    /// <summary>Files bigger than this are not read; no real store comes near it.</summary>
    internal const long MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly Func<DateTime> _utcNow;
    private bool _dirty;
    private bool _lastFlushFailed;
    private bool _changedSinceFailure;

    /// <summary>The settings file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Where a save writes before renaming over <see cref="FilePath"/> (beside a link's target).</summary>
    public string? TempPath => FilePath == null ? null : AtomicFile.TempPathOf(AtomicFile.FinalTarget(FilePath));

    /// <summary>True while there are changes that are not on disk yet.</summary>
    public bool IsDirty => _dirty;

    /// <summary>True when the last write attempt failed (the changes stay dirty).</summary>
    public bool LastFlushFailed => _lastFlushFailed;

    /// <summary>Number of keys held.</summary>
    public int Count => _values.Count;

    /// <summary>
    /// Opens the store at <paramref name="filePath"/> (null: memory only) and loads it; never throws for a bad or
    /// unreadable file (see the class remarks), only logs.
    /// </summary>
    public StoredSettings(string? filePath, Log log)
        : this(filePath, log, static () => DateTime.UtcNow)
    {
    }

    /// <summary>As the public constructor, with the clock that stamps aside files given (tests pin it).</summary>
    internal StoredSettings(string? filePath, Log log, Func<DateTime> utcNow)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(utcNow);
        _log = log;
        _utcNow = utcNow;
        FilePath = filePath == null ? null : Path.GetFullPath(filePath);
        if (FilePath != null)
            Load(FilePath);
    }

    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/> if there is none.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out int value) ? value : defaultValue;
    }

    /// <summary>Stores <paramref name="value"/> in memory at once; marks the store dirty only if the value changed.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out int old) && old == value)
            return;
        _values[key] = value;
        MarkChanged();
    }

    /// <summary>True if <paramref name="key"/> holds a value.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    /// <summary>Removes <paramref name="key"/>; marks the store dirty if it was there.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key))
            MarkChanged();
    }

    /// <summary>Removes every key; marks the store dirty if there were any.</summary>
    public void DeleteAll()
    {
        if (_values.Count == 0)
            return;
        _values.Clear();
        MarkChanged();
    }

    /// <summary>A sorted copy of every key and value, for the report. Allocates.</summary>
    public IReadOnlyDictionary<string, int> Snapshot() => new SortedDictionary<string, int>(_values, StringComparer.Ordinal);

    /// <summary>
    /// Writes the store to disk if it changed since the last successful write. When clean it returns at once
    /// (no IO, no allocation). An IO failure logs one error and keeps the changes dirty; after a failure the disk is
    /// tried again only once something changes, so a broken disk costs one attempt per change rather than one per
    /// frame. A memory-only store just becomes clean. Never throws.
    /// </summary>
    public void Flush() => Flush(retryFailed: false);

    /// <summary>
    /// As <see cref="Flush()"/>; with <paramref name="retryFailed"/> it also retries a write that failed before
    /// even if nothing changed since (the host does this at exit).
    /// </summary>
    public void Flush(bool retryFailed)
    {
        if (!_dirty)
            return;
        if (FilePath == null)
        {
            _dirty = false;
            return;
        }
        if (_lastFlushFailed && !_changedSinceFailure && !retryFailed)
            return;

        try
        {
            Write(FilePath);
            _dirty = false;
            if (_lastFlushFailed)
                _log.Info($"settings file \"{FilePath}\" saved again");
            _lastFlushFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Error($"settings file \"{FilePath}\" cannot be saved, changes are kept in memory: {e.Message}");
            _lastFlushFailed = true;
            _changedSinceFailure = false;
        }
    }

    private void MarkChanged()
    {
        _dirty = true;
        _changedSinceFailure = true;
    }

    private void Write(string path)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);

        var keys = new string[_values.Count];
        _values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);

        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (string key in keys)
                writer.WriteNumber(key, _values[key]);
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        AtomicFile.Write(path, buffer.WrittenSpan, SpecialFileWrite.Refuse);
    }

    // Whatever is wrong, only the entry in the data folder moves aside: the file itself, or the link that stands
    // there (never what it points at, which may be anyone's).
    private void Load(string path)
    {
        byte[] bytes;
        string through = FileKinds.Of(path, followLinks: false) == FileKind.SymbolicLink ? $"the link to {LinkTarget(path)}: " : "";
        try
        {
            FileKind kind = FileKinds.Of(path, followLinks: true);
            if (kind == FileKind.Missing)
            {
                if (through.Length > 0) SetAside(path, through + "it names nothing");
                return;
            }
            if (kind == FileKind.Directory)
            {
                SetAside(path, through + "it is a folder");
                return;
            }
            if (FileKinds.IsSpecial(kind))
            {
                SetAside(path, through + $"it is {FileKinds.Describe(kind)}, not a regular file, and was not opened");
                return;
            }
            bytes = ReadBounded(path, out long size);
            if (size != bytes.Length)
            {
                SetAside(path, through + (size < 0
                    ? $"it holds over {MaxFileBytes} bytes, more than a settings file can"
                    : $"it is {size} bytes, more than the {MaxFileBytes} a settings file can hold"));
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            SetAside(path, through + $"it cannot be read: {e.Message}");
            return;
        }

        string? fault = Parse(bytes, _values);
        if (fault != null)
        {
            _values.Clear();
            SetAside(path, through + fault);
        }
    }

    // Reads at most one byte more than a settings file may hold, so a huge file (or one of the system's, such as
    // /proc's, that tells no size) is never read whole. Size is the length of what was read, or, for a file too big to
    // be read, its size (-1 when it tells none).
    private static byte[] ReadBounded(string path, out long size)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        if (stream.CanSeek && stream.Length > MaxFileBytes)
        {
            size = stream.Length;
            return [];
        }
        var buffer = new byte[Math.Min(MaxFileBytes + 1, Math.Max(stream.CanSeek ? stream.Length : 0, 4096) + 1)];
        int total = 0;
        while (total < buffer.Length)
        {
            int read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0) break;
            total += read;
            if (total == buffer.Length && total <= MaxFileBytes)
                Array.Resize(ref buffer, (int)Math.Min(MaxFileBytes + 1, buffer.Length * 2L));
        }
        if (total > MaxFileBytes)
        {
            size = -1;
            return [];
        }
        size = total;
        return total == buffer.Length ? buffer : buffer[..total];
    }

    private static string LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget ?? "?";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "?";
        }
    }

    /// <summary>Fills <paramref name="values"/> from the file's bytes; returns what is wrong, or null if all is well.</summary>
    internal static string? Parse(ReadOnlySpan<byte> bytes, Dictionary<string, int> values)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.StartsWith(bom))
            bytes = bytes[bom.Length..];

        if (bytes.Trim(" \t\r\n"u8).IsEmpty)
            return "it is empty";
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
            return $"it is not UTF-8 text (byte {InvalidUtf8At(bytes)} is not)";

        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
                return $"it is not a JSON object of integers (it starts with {Describe(reader.TokenType)})";

            while (true)
            {
                if (!reader.Read())
                    return "it ends before the object is closed";
                if (reader.TokenType == JsonTokenType.EndObject)
                    break;
                if (!JsonText.TryGetString(ref reader, out string key))
                    return $"a key holds a lone surrogate ({JsonText.Quote(System.Text.Encoding.UTF8.GetString(reader.ValueSpan))} as written)";
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number)
                    return $"the value of {JsonText.Quote(key)} is {Describe(reader.TokenType)}, not an integer";
                if (!reader.TryGetInt32(out int value))
                {
                    string raw = System.Text.Encoding.UTF8.GetString(reader.ValueSpan);
                    return $"the value of {JsonText.Quote(key)} is {JsonText.Shorten(raw)}, not a 32-bit integer";
                }
                if (!values.TryAdd(key, value))
                    return $"the key {JsonText.Quote(key)} appears twice";
            }

            if (reader.Read())
                return "there is more after the object";
        }
        catch (JsonException e)
        {
            return $"it is not valid JSON ({e.Message})";
        }
        return null;
    }

    private static int InvalidUtf8At(ReadOnlySpan<byte> bytes)
    {
        int at = 0;
        while (at < bytes.Length)
        {
            OperationStatus status = System.Text.Rune.DecodeFromUtf8(bytes[at..], out _, out int used);
            if (status != OperationStatus.Done)
                return at;
            at += used;
        }
        return at;
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartArray => "an array",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };

    private void SetAside(string path, string fault)
    {
        string stamp = _utcNow().ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string baseName = $"{path}.corrupt-{stamp}";
        for (int attempt = 0; attempt < 100; attempt++)
        {
            string aside = attempt == 0 ? baseName : $"{baseName}-{attempt}";
            if (FileKinds.Of(aside, followLinks: false) != FileKind.Missing)
                continue;
            try
            {
                // A folder, or a link to one, is renamed as a folder: the rename moves the entry itself, never a
                // link's target.
                if (Directory.Exists(path))
                    Directory.Move(path, aside);
                else
                    File.Move(path, aside, overwrite: false);
                _log.Error($"settings file \"{path}\" is broken ({fault}); moved it to \"{aside}\" and starting from empty settings");
                return;
            }
            catch (IOException) when (FileKinds.Of(aside, followLinks: false) != FileKind.Missing)
            {
                // Taken between the check and the move; try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                _log.Error($"settings file \"{path}\" is broken ({fault}) and cannot be moved aside ({e.Message}); starting from empty settings");
                return;
            }
        }
        _log.Error($"settings file \"{path}\" is broken ({fault}) and no free name was found to move it aside; starting from empty settings");
    }
}
