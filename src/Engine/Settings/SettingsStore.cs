using System.Text.Json;

namespace Engine;

/// <summary>
/// Persistent integer settings kept in one JSON file ("settings.json") in a folder. Every write
/// replaces the file atomically: the new content goes to a temporary file in the same folder, is
/// flushed to disk, then renamed over the old file, so a crash mid-save leaves the previous file
/// intact. A corrupt or unreadable file reads as defaults (with a warning) and stays on disk until
/// the next write replaces it.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    const string TempSuffix = ".tmp";

    readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    readonly Action<string> _warn;
    readonly object _lock = new();

    /// <summary>The settings file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <param name="folder">Folder of the settings file; null for <see cref="DefaultFolder"/>.</param>
    /// <param name="warning">Receives warnings (a corrupt file, a failed write); stderr when null.</param>
    public SettingsStore(string? folder = null, Action<string>? warning = null)
        : this(Path.Combine(folder ?? DefaultFolder(), FileName), warning, load: true) { }

    SettingsStore(string? filePath, Action<string>? warning, bool load)
    {
        FilePath = filePath;
        _warn = warning ?? (w => Console.Error.WriteLine("settings: " + w));
        if (load) Load();
    }

    /// <summary>A store that keeps its values in memory only (tests, tools).</summary>
    public static SettingsStore InMemory(Action<string>? warning = null) => new(null, warning, load: false);

    /// <summary>
    /// The user's configuration folder for the game: $XDG_CONFIG_HOME/HeelRace or ~/.config/HeelRace
    /// on Linux, the application-data folder elsewhere.
    /// </summary>
    public static string DefaultFolder()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            // Relative XDG paths are to be ignored.
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "HeelRace");
            var home = Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".config", "HeelRace");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "HeelRace");
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.ContainsKey(key);
    }

    /// <summary>Stores the value and writes the file at once. A failed write is reported as a warning; the value stays set in memory.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            _values[key] = value;
            Save();
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.Remove(key)) Save();
        }
    }

    void Load()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warn($"could not read {FilePath} ({e.Message}); using defaults");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                _warn($"{FilePath} is not a settings object; using defaults");
                return;
            }
            var read = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) read[p.Name] = v;
                else _warn($"{FilePath}: setting '{p.Name}' is not an integer; ignored");
            }
            foreach (var kv in read) _values[kv.Key] = kv.Value;
        }
        catch (JsonException e)
        {
            _warn($"{FilePath} is corrupt ({e.Message}); using defaults");
        }
    }

    void Save()
    {
        if (FilePath == null) return;
        string tmp = FilePath + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            byte[] data = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(data, 0, data.Length);
                fs.Flush(flushToDisk: true);
            }
            // rename(2) replaces the old file in one step: readers see the old or the new file, never a mix.
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warn($"could not save {FilePath} ({e.Message}); the old file is kept");
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { /* best effort */ }
        }
    }

    byte[] Serialize()
    {
        var keys = new List<string>(_values.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var k in keys) w.WriteNumber(k, _values[k]);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    public override string ToString() => FilePath ?? "settings (in memory)";
}
