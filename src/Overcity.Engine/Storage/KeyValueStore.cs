using System.Text.Encodings.Web;
using System.Text.Json;

namespace Overcity.Engine;

/// <summary>
/// Integers and strings by key, kept across runs. Every change is written to disk at once (atomically);
/// reads are plain dictionary lookups and do not allocate.
/// </summary>
/// <remarks>
/// File format (<see cref="FileName"/>, UTF-8 JSON):
/// <code>
/// { "format": "overcity-prefs", "version": 2,
///   "ints":    { "key": 123, ... },
///   "strings": { "key": "text", ... },
///   "check":   "&lt;16 hex digits&gt;" }
/// </code>
/// A key lives in exactly one of the two maps. Keys may be any string (JSON escapes them). "check" is
/// a hash of the two maps, so a flipped bit in a key name or a value is seen as damage; version 1
/// files (no "check") are still read. A file that does not match the format exactly (not JSON,
/// truncated, unknown or missing members, wrong types, unknown version, a wrong check, not a regular
/// file, larger than <see cref="MaxFileBytes"/>) is moved aside as "prefs.json.corrupt-&lt;timestamp&gt;",
/// never deleted, and the store starts empty.
/// </remarks>
public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";
    public const string FormatName = "overcity-prefs";
    public const int FormatVersion = 2;
    public const string CorruptSuffix = StoredFile.CorruptSuffix;

    /// <summary>No sound store comes near this: a few hundred keys take a few kilobytes.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly struct Entry
    {
        public readonly string Text; // null for an integer entry
        public readonly int Number;

        public Entry(int number) { Number = number; Text = null; }
        public Entry(string text) { Number = 0; Text = text; }

        public bool IsString => Text != null;
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private bool _diskWritesDisabled;

    /// <summary>Full path of the backing file.</summary>
    public string FilePath { get; }

    /// <summary>Where a damaged file was moved on open, or null if none was.</summary>
    public string RecoveredCorruptFile { get; private set; }

    private KeyValueStore(string filePath)
    {
        FilePath = filePath;
    }

    /// <summary>Open (or create on first write) the store in <paramref name="folder"/>. Never throws for a damaged file.</summary>
    public static KeyValueStore Open(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string full = Path.GetFullPath(folder);
        Directory.CreateDirectory(full);
        var store = new KeyValueStore(Path.Combine(full, FileName));
        store.Load();
        return store;
    }

    public int Count
    {
        get { lock (_gate) return _entries.Count; }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _entries.TryGetValue(key, out var e) && !e.IsString ? e.Number : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _entries.TryGetValue(key, out var e) && e.IsString ? e.Text : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _entries.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        CheckText(key, nameof(key));
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var e) && !e.IsString && e.Number == value)
                return;
            _entries[key] = new Entry(value);
            SaveLocked();
        }
    }

    public void SetString(string key, string value)
    {
        CheckText(key, nameof(key));
        CheckText(value, nameof(value));
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var e) && e.IsString && string.Equals(e.Text, value, StringComparison.Ordinal))
                return;
            _entries[key] = new Entry(value);
            SaveLocked();
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_entries.Remove(key))
                SaveLocked();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_entries.Count == 0 && File.Exists(FilePath))
                return;
            _entries.Clear();
            SaveLocked();
        }
    }

    // Lone surrogates cannot be written as UTF-8; refuse them before anything changes.
    private static void CheckText(string text, string paramName)
    {
        ArgumentNullException.ThrowIfNull(text, paramName);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(c))
                throw new ArgumentException("Text contains an unpaired surrogate and cannot be stored.", paramName);
        }
    }

    private void Load()
    {
        switch (StoredFile.TryRead(FilePath, MaxFileBytes, out byte[] bytes, out string problem))
        {
            case StoredFileRead.Missing:
                return;
            case StoredFileRead.Unreadable:
                // Unreadable for now (permissions, locked): keep it untouched and don't overwrite it this run.
                _diskWritesDisabled = true;
                Log.Error($"Prefs file '{FilePath}' could not be read ({problem}); using defaults and not saving changes this run.");
                return;
            case StoredFileRead.NotAFile:
                MoveAside(problem);
                return;
        }

        if (TryParse(bytes, _entries, out problem))
            return;

        _entries.Clear();
        MoveAside(problem);
    }

    private void MoveAside(string problem)
    {
        RecoveredCorruptFile = StoredFile.MoveAside(FilePath, problem, "Prefs file");
        // Could not keep a copy: never overwrite the only one.
        if (RecoveredCorruptFile == null)
            _diskWritesDisabled = true;
    }

    private static bool TryParse(byte[] bytes, Dictionary<string, Entry> into, out string problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Fail("top level is not an object", out problem);

            JsonElement? format = null, version = null, ints = null, strings = null, check = null;
            foreach (var member in root.EnumerateObject())
            {
                ref JsonElement? slot = ref format;
                switch (member.Name)
                {
                    case "format": slot = ref format; break;
                    case "version": slot = ref version; break;
                    case "ints": slot = ref ints; break;
                    case "strings": slot = ref strings; break;
                    case "check": slot = ref check; break;
                    default: return Fail($"unknown member \"{member.Name}\"", out problem);
                }
                if (slot.HasValue)
                    return Fail($"member \"{member.Name}\" appears twice", out problem);
                slot = member.Value;
            }

            if (format is not { ValueKind: JsonValueKind.String } f || f.GetString() != FormatName)
                return Fail("missing or wrong \"format\"", out problem);
            if (version is not { } ver || !ver.TryGetInt32(out int v))
                return Fail("missing or invalid \"version\"", out problem);
            if (v is not (1 or FormatVersion))
                return Fail($"unsupported version {v}", out problem);
            if (ints is not { ValueKind: JsonValueKind.Object } intMap)
                return Fail("\"ints\" is missing or not an object", out problem);
            if (strings is not { ValueKind: JsonValueKind.Object } stringMap)
                return Fail("\"strings\" is missing or not an object", out problem);
            if (v == 1 && check.HasValue)
                return Fail("a version 1 file has no \"check\"", out problem);
            if (v == FormatVersion && check is not { ValueKind: JsonValueKind.String })
                return Fail("\"check\" is missing or not a string", out problem);

            foreach (var p in intMap.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int n))
                    return Fail($"integer key \"{p.Name}\" has a non-integer value", out problem);
                if (!into.TryAdd(p.Name, new Entry(n)))
                    return Fail($"key \"{p.Name}\" appears twice", out problem);
            }
            foreach (var p in stringMap.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                    return Fail($"string key \"{p.Name}\" has a non-string value", out problem);
                if (!into.TryAdd(p.Name, new Entry(p.Value.GetString())))
                    return Fail($"key \"{p.Name}\" appears twice", out problem);
            }

            if (v == FormatVersion && check.Value.GetString() != Checksum(into))
                return Fail("\"check\" does not match the keys and values", out problem);
            problem = null;
            return true;
        }
        catch (JsonException ex)
        {
            return Fail("not valid JSON: " + ex.Message, out problem);
        }
        catch (InvalidOperationException ex) // invalid UTF-16 in an escaped string, etc.
        {
            return Fail(ex.Message, out problem);
        }
        catch (ArgumentException ex)
        {
            return Fail(ex.Message, out problem);
        }
    }

    /// <summary>A hash of every key with its kind and value, in key order (16 hex digits).</summary>
    private static string Checksum(Dictionary<string, Entry> entries)
    {
        var keys = new List<string>(entries.Keys);
        keys.Sort(StringComparer.Ordinal);
        return Checksum(entries, keys);
    }

    private static string Checksum(Dictionary<string, Entry> entries, List<string> sortedKeys)
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        Span<byte> number = stackalloc byte[4];
        foreach (string key in sortedKeys)
        {
            var e = entries[key];
            AppendText(hash, key);
            if (e.IsString)
            {
                hash.AppendData("s"u8);
                AppendText(hash, e.Text);
            }
            else
            {
                hash.AppendData("i"u8);
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(number, e.Number);
                hash.AppendData(number);
            }
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset(), 0, 8);
    }

    // Length first, so "ab"+"c" and "a"+"bc" hash apart.
    private static void AppendText(System.Security.Cryptography.IncrementalHash hash, string text)
    {
        int n = System.Text.Encoding.UTF8.GetByteCount(text);
        Span<byte> bytes = n <= 256 ? stackalloc byte[256] : new byte[n];
        bytes = bytes[..System.Text.Encoding.UTF8.GetBytes(text, bytes)];
        Span<byte> length = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(length, bytes.Length);
        hash.AppendData(length);
        hash.AppendData(bytes);
    }

    private static bool Fail(string message, out string problem)
    {
        problem = message;
        return false;
    }

    private void SaveLocked()
    {
        if (_diskWritesDisabled)
            return;
        try
        {
            AtomicFile.WriteAllBytes(FilePath, Serialize());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory; the next successful change writes everything.
            Log.Error($"Could not write prefs file '{FilePath}': {ex.Message}");
        }
    }

    // kept from save to save (under the gate), so a value stored in play makes little garbage
    private readonly List<string> _sortedKeys = new();
    private readonly System.Buffers.ArrayBufferWriter<byte> _written = new(1024);
    private Utf8JsonWriter _writer;

    /// <summary>The file's bytes, valid until the next save.</summary>
    private ReadOnlySpan<byte> Serialize()
    {
        // Sorted so the file is stable from run to run.
        _sortedKeys.Clear();
        foreach (string key in _entries.Keys)
            _sortedKeys.Add(key);
        _sortedKeys.Sort(StringComparer.Ordinal);

        _written.ResetWrittenCount();
        if (_writer == null)
            _writer = new Utf8JsonWriter(_written, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        else
            _writer.Reset(_written);
        var w = _writer;
        w.WriteStartObject();
        w.WriteString("format", FormatName);
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("ints");
        foreach (string key in _sortedKeys)
        {
            var e = _entries[key];
            if (!e.IsString)
                w.WriteNumber(key, e.Number);
        }
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (string key in _sortedKeys)
        {
            var e = _entries[key];
            if (e.IsString)
                w.WriteString(key, e.Text);
        }
        w.WriteEndObject();
        w.WriteString("check", Checksum(_entries, _sortedKeys));
        w.WriteEndObject();
        w.Flush();
        _written.GetSpan(1)[0] = (byte)'\n';
        _written.Advance(1);
        return _written.WrittenSpan;
    }
}
