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
/// { "format": "overcity-prefs", "version": 1,
///   "ints":    { "key": 123, ... },
///   "strings": { "key": "text", ... } }
/// </code>
/// A key lives in exactly one of the two maps. Keys may be any string (JSON escapes them).
/// A file that cannot be read (not JSON, truncated, wrong types, unknown version) is moved aside as
/// "prefs.json.corrupt-&lt;timestamp&gt;", never deleted, and the store starts empty.
/// </remarks>
public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";
    public const string FormatName = "overcity-prefs";
    public const int FormatVersion = 1;
    public const string CorruptSuffix = ".corrupt-";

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
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
                return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable for now (permissions, locked): keep it untouched and don't overwrite it this run.
            _diskWritesDisabled = true;
            Log.Error($"Prefs file '{FilePath}' could not be read ({ex.Message}); using defaults and not saving changes this run.");
            return;
        }

        if (TryParse(bytes, _entries, out string problem))
            return;

        _entries.Clear();
        MoveAside(problem);
    }

    private void MoveAside(string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        string aside = FilePath + CorruptSuffix + stamp;
        for (int n = 1; File.Exists(aside); n++)
            aside = FilePath + CorruptSuffix + stamp + "-" + n;
        try
        {
            File.Move(FilePath, aside);
            RecoveredCorruptFile = aside;
            Log.Warning($"Prefs file '{FilePath}' is damaged ({problem}); moved it to '{aside}' and starting from defaults.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Could not keep a copy: never overwrite the only one.
            _diskWritesDisabled = true;
            Log.Error($"Prefs file '{FilePath}' is damaged ({problem}) and could not be moved aside ({ex.Message}); using defaults and not saving changes this run.");
        }
    }

    private static bool TryParse(byte[] bytes, Dictionary<string, Entry> into, out string problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Fail("top level is not an object", out problem);
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
                return Fail("missing or wrong \"format\"", out problem);
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v))
                return Fail("missing or invalid \"version\"", out problem);
            if (v != FormatVersion)
                return Fail($"unsupported version {v}", out problem);

            if (root.TryGetProperty("ints", out var ints))
            {
                if (ints.ValueKind != JsonValueKind.Object)
                    return Fail("\"ints\" is not an object", out problem);
                foreach (var p in ints.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int n))
                        return Fail($"integer key \"{p.Name}\" has a non-integer value", out problem);
                    if (!into.TryAdd(p.Name, new Entry(n)))
                        return Fail($"key \"{p.Name}\" appears twice", out problem);
                }
            }
            if (root.TryGetProperty("strings", out var strings))
            {
                if (strings.ValueKind != JsonValueKind.Object)
                    return Fail("\"strings\" is not an object", out problem);
                foreach (var p in strings.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String)
                        return Fail($"string key \"{p.Name}\" has a non-string value", out problem);
                    if (!into.TryAdd(p.Name, new Entry(p.Value.GetString())))
                        return Fail($"key \"{p.Name}\" appears twice", out problem);
                }
            }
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

    private byte[] Serialize()
    {
        // Sorted so the file is stable from run to run.
        var keys = new List<string>(_entries.Keys);
        keys.Sort(StringComparer.Ordinal);

        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("ints");
            foreach (string key in keys)
            {
                var e = _entries[key];
                if (!e.IsString)
                    w.WriteNumber(key, e.Number);
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (string key in keys)
            {
                var e = _entries[key];
                if (e.IsString)
                    w.WriteString(key, e.Text);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
