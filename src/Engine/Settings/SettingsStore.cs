using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>The whole numbers a setting may hold; a stored value outside them is refused at load.</summary>
/// <param name="Key">The setting's name.</param>
/// <param name="Min">The smallest value allowed.</param>
/// <param name="Max">The largest value allowed.</param>
public readonly record struct SettingRange(string Key, int Min, int Max)
{
    /// <summary>Whether <paramref name="value"/> lies in the range.</summary>
    public bool Contains(long value) => value >= Min && value <= Max;

    /// <summary>The range in words, for messages ("from 0 up", "from 0 to 1").</summary>
    public string Describe() => Max == int.MaxValue ? $"from {Min} up" : $"from {Min} to {Max}";
}

/// <summary>
/// Persistent integer settings kept in one JSON file ("settings.json") in a folder.
/// <list type="bullet">
/// <item>Every write is atomic: the new content goes to a temporary file beside the real one, is
/// flushed to disk, then renamed over it, so a crash mid-save leaves the previous file whole.</item>
/// <item>Before the file is replaced, the previous copy, when it is a good one, is kept as
/// "settings.json.bak" (written the same way).</item>
/// <item>A file that can't be used (malformed, not an object, a value that is not a whole number in
/// its range) is reported with its path and what was found, renamed aside to
/// "settings.json.corrupt-&lt;time&gt;", and its good values are kept; what it lacks comes from the
/// backup. It is never overwritten.</item>
/// <item>A symbolic link at the file's place is written through: its target is replaced, the link stays.</item>
/// <item>The folder is checked when the store opens; <see cref="WriteProblem"/> says why saves
/// would fail, so the game can say so at once instead of when something is saved.</item>
/// <item>After <see cref="WriteInBackground"/>, a change returns at once and one thread of the
/// store's own writes the file (never two writes at once; a burst of changes ends in one write
/// of the newest values); <see cref="Flush"/> waits for it.</item>
/// </list>
/// </summary>
public sealed class SettingsStore
{
    /// <summary>Name of the settings file in its folder.</summary>
    public const string FileName = "settings.json";
    /// <summary>Ends the name of the last good copy beside the settings file.</summary>
    public const string BackupSuffix = ".bak";
    /// <summary>Comes between the file's name and the time in the name of a file moved aside.</summary>
    public const string CorruptInfix = ".corrupt-";
    const string TempSuffix = ".tmp";
    // Ours are a few dozen bytes; anything this big is not a settings file.
    const long MaxFileBytes = 1024 * 1024;

    // Room from the start: a first value stored mid-race (the first win) adds to the table without growing it.
    readonly Dictionary<string, int> _values = new(16, StringComparer.Ordinal);
    readonly Dictionary<string, SettingRange> _ranges = new(StringComparer.Ordinal);
    readonly Action<string> _warn;
    readonly TimeProvider _clock;
    readonly object _lock = new();

    /// <summary>The settings file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>The last good copy of the settings file, or null for an in-memory store.</summary>
    public string? BackupPath => FilePath == null ? null : FilePath + BackupSuffix;

    /// <summary>Why settings can't be saved, found when the store opened (or by the last failed write); null when they can.</summary>
    public string? WriteProblem { get => _writeProblem; private set => _writeProblem = value; }
    volatile string? _writeProblem;

    // Background writing (see WriteInBackground), all under _lock: a change waits to be written,
    // the writer is between taking the values and finishing the file, warnings it met.
    Thread? _writer;
    Action? _beforeWrite;
    bool _pending, _writing, _stop;
    readonly List<string> _writerWarnings = new();
    volatile bool _hasWriterWarnings;

    /// <param name="folder">Folder of the settings file; null for <see cref="DefaultFolder"/>.</param>
    /// <param name="warning">Receives warnings (a corrupt file, a failed write); stderr when null.</param>
    /// <param name="ranges">The allowed values of settings that have limits; others take any 32-bit integer.</param>
    /// <param name="clock">Gives the time in the names of files moved aside; the system clock when null.</param>
    public SettingsStore(string? folder = null, Action<string>? warning = null, IEnumerable<SettingRange>? ranges = null, TimeProvider? clock = null)
        : this(Path.GetFullPath(Path.Combine(folder ?? DefaultFolder(), FileName)), warning, ranges, clock, load: true) { }

    SettingsStore(string? filePath, Action<string>? warning, IEnumerable<SettingRange>? ranges, TimeProvider? clock, bool load)
    {
        FilePath = filePath;
        _warn = warning ?? (w => Console.Error.WriteLine("settings: " + w));
        // Wall-clock time only names a corrupt file moved aside; nothing in the simulation reads it.
#pragma warning disable RS0030
        _clock = clock ?? TimeProvider.System;
#pragma warning restore RS0030
        if (ranges != null) foreach (var r in ranges) _ranges[r.Key] = r;
        if (load)
        {
            CheckFolder();
            Load();
        }
    }

    /// <summary>A store that keeps its values in memory only (tests, tools).</summary>
    public static SettingsStore InMemory(Action<string>? warning = null, IEnumerable<SettingRange>? ranges = null)
        => new(null, warning, ranges, null, load: false);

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

    /// <summary>The stored value of <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    /// <summary>Whether <paramref name="key"/> has a stored value.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.ContainsKey(key);
    }

    /// <summary>
    /// Stores the value and writes the file at once. A value outside the key's range is refused
    /// with a warning and the old one kept; a failed write is reported as a warning and the value
    /// stays set in memory.
    /// </summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_ranges.TryGetValue(key, out var r) && !r.Contains(value))
            {
                _warn($"setting '{key}' can't be {value}; it must be a whole number {r.Describe()}; kept {GetInt(key)}");
                return;
            }
            _values[key] = value;
            SaveOrHandOver();
        }
    }

    /// <summary>Removes the setting and writes the file.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.Remove(key)) SaveOrHandOver();
        }
    }

    // ---- writing in the background ---------------------------------------------------------

    /// <summary>
    /// From now on a change is written by a thread of the store's own instead of by the caller,
    /// which returns at once (a game keeps file work off its frames). Writes keep their order and
    /// never overlap; changes made while one is under way are written together by the next. A
    /// failed write sets <see cref="WriteProblem"/> at once; its warning waits for
    /// <see cref="DeliverWarnings"/> or <see cref="Flush"/>, so it reaches the warning callback on
    /// the caller's thread. Does nothing for an in-memory store or when already on.
    /// </summary>
    /// <param name="beforeEachWrite">Runs on the writing thread before each write (tests hold a write with it).</param>
    public void WriteInBackground(Action? beforeEachWrite = null)
    {
        if (FilePath == null) return;
        lock (_lock)
        {
            if (_writer != null) return;
            _beforeWrite = beforeEachWrite;
            // A background thread: the host flushes before it ends; a process killed outright
            // leaves the last whole file, as every write is a rename.
            _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Settings writer" };
            _writer.Start();
        }
    }

    /// <summary>
    /// Waits for the background writes (see <see cref="Flush"/>), then ends the writing thread:
    /// later changes are written at once by their caller again. The host calls it as it ends.
    /// </summary>
    public void StopWritingInBackground()
    {
        Thread? writer;
        lock (_lock)
        {
            writer = _writer;
            if (writer == null) return;
            _stop = true;
            Monitor.PulseAll(_lock);
        }
        // The writer finishes what waits before it ends.
        writer.Join();
        lock (_lock)
        {
            _writer = null;
            _stop = false;
        }
        DeliverWarnings();
    }

    /// <summary>Whether changes are written in the background (see <see cref="WriteInBackground"/>).</summary>
    public bool WritesInBackground => _writer != null;

    /// <summary>
    /// Waits until every change made so far is in the file (or its write has failed), then
    /// passes on the warnings of background writes. Call before the process ends.
    /// </summary>
    public void Flush()
    {
        lock (_lock)
        {
            while (_writer != null && (_pending || _writing)) Monitor.Wait(_lock);
        }
        DeliverWarnings();
    }

    /// <summary>
    /// Passes the warnings background writes met since the last call to the warning callback, on
    /// the calling thread (cheap when there are none: call it every frame).
    /// </summary>
    public void DeliverWarnings()
    {
        if (!_hasWriterWarnings) return;
        string[] warnings;
        lock (_lock)
        {
            warnings = _writerWarnings.ToArray();
            _writerWarnings.Clear();
            _hasWriterWarnings = false;
        }
        foreach (var w in warnings) _warn(w);
    }

    /// <summary>Writes the file now, or hands the write to the writer; called with the lock held.</summary>
    void SaveOrHandOver()
    {
        if (_writer == null)
        {
            Save();
            return;
        }
        _pending = true;
        // All: a Flush may be waiting on the same lock beside the writer.
        Monitor.PulseAll(_lock);
    }

    void WriteLoop()
    {
        var warnings = new List<string>();
        while (true)
        {
            byte[] data;
            lock (_lock)
            {
                while (!_pending && !_stop) Monitor.Wait(_lock);
                if (!_pending) return;
                _pending = false;
                _writing = true;
                // The newest values, taken under the lock: a change made from here on is written next.
                data = Serialize();
            }
            warnings.Clear();
            try
            {
                _beforeWrite?.Invoke();
                Write(data, warnings);
            }
            catch (Exception e)
            {
                // Nothing may end this thread: later changes still need their writes.
                Failed($"could not save {FilePath} ({e.Message}); the old file is kept", warnings);
            }
            lock (_lock)
            {
                _writing = false;
                if (warnings.Count > 0)
                {
                    _writerWarnings.AddRange(warnings);
                    _hasWriterWarnings = true;
                }
                Monitor.PulseAll(_lock);
            }
        }
    }

    // ---- opening -----------------------------------------------------------------------------

    void CheckFolder()
    {
        string folder = Path.GetDirectoryName(FilePath)!;
        string? problem = null;
        if (File.Exists(folder)) problem = $"the save folder {folder} is a file, not a folder";
        else
        {
            try { Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                problem = $"the save folder {folder} can't be made ({e.Message})";
            }
        }
        if (problem == null)
        {
            var kind = FileKinds.Of(FilePath!);
            if (!FileKinds.IsReadable(kind) && kind != FileKind.Missing)
                problem = $"{FilePath} is {FileKinds.Describe(kind)}, not a save file";
        }
        if (problem == null)
        {
            // A trial write of the temporary file every save goes through finds a read-only
            // folder, a full disk or a leftover in the way now rather than at the first save.
            try
            {
                string tmp = TempOf(WriteTarget(FilePath!));
                WriteNew(tmp, "{}\n"u8.ToArray());
                File.Delete(tmp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"can't write in the save folder {folder} ({e.Message})";
            }
        }
        if (problem != null)
        {
            WriteProblem = problem;
            _warn(problem + "; progress will not be saved");
        }
    }

    void Load()
    {
        var main = ReadFile(FilePath!);
        if (main.Missing) return;
        foreach (var kv in main.Values) _values[kv.Key] = kv.Value;
        if (main.Problems.Count == 0) return;

        foreach (var p in main.Problems) _warn($"{FilePath}: {p}");
        var backup = ReadFile(BackupPath!);
        if (!backup.Missing && backup.Problems.Count == 0)
        {
            // Only what the main file lost comes back: a value it still holds is newer than the backup's.
            var restored = new List<string>();
            foreach (var kv in backup.Values)
            {
                if (!main.Unusable && !main.Bad.Contains(kv.Key)) continue;
                _values[kv.Key] = kv.Value;
                restored.Add($"{kv.Key} = {kv.Value}");
            }
            restored.Sort(StringComparer.Ordinal);
            if (restored.Count > 0) _warn($"restored {string.Join(", ", restored)} from the last good copy {BackupPath}");
        }
        else if (!backup.Missing)
        {
            foreach (var p in backup.Problems) _warn($"{BackupPath}: {p}; the backup is not used");
        }
        if (main.Kind is FileKind.Regular or FileKind.Unknown && MoveAside())
        {
            // The repaired values go back at once, so quitting before the next save loses nothing.
            if (_values.Count > 0) Save();
        }
    }

    /// <summary>Puts the unusable settings file out of the way under a name of its own; false when it stays.</summary>
    bool MoveAside()
    {
        string stamp = _clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = FilePath + CorruptInfix + stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{FilePath}{CorruptInfix}{stamp}-{n}";
        try
        {
            if (new FileInfo(FilePath!).LinkTarget != null)
            {
                // The link stays where it is (saves go through it); its target's bytes are kept aside.
                WriteNew(aside, File.ReadAllBytes(FilePath!));
            }
            else File.Move(FilePath!, aside);
            _warn($"{FilePath} was moved aside to {aside}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warn($"{FilePath} could not be moved aside ({e.Message}); it is left as it is");
            return false;
        }
    }

    /// <summary>What one settings file holds: the usable values and what is wrong with the rest.</summary>
    sealed class FileRead
    {
        public bool Missing;
        public FileKind Kind;
        /// <summary>Nothing in the file could be used (unreadable, malformed, not an object).</summary>
        public bool Unusable;
        public readonly Dictionary<string, int> Values = new(StringComparer.Ordinal);
        public readonly HashSet<string> Found = new(StringComparer.Ordinal);
        public readonly HashSet<string> Bad = new(StringComparer.Ordinal);
        public readonly List<string> Problems = new();
    }

    FileRead ReadFile(string path)
    {
        var r = new FileRead { Kind = FileKinds.Of(path) };
        if (r.Kind == FileKind.Missing) { r.Missing = true; return r; }
        if (!FileKinds.IsReadable(r.Kind))
        {
            r.Unusable = true;
            r.Problems.Add($"it is {FileKinds.Describe(r.Kind)}, not a save file");
            return r;
        }
        byte[] bytes;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length > MaxFileBytes) throw new IOException($"it is {fs.Length} bytes long");
            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            r.Unusable = true;
            r.Problems.Add($"can't be read ({e.Message})");
            return r;
        }
        Parse(bytes, r);
        return r;
    }

    void Parse(byte[] bytes, FileRead r)
    {
        var mem = bytes.AsMemory();
        // Editors on some systems start a UTF-8 file with a byte order mark.
        if (mem.Span.StartsWith("\uFEFF"u8)) mem = mem[3..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(mem); }
        catch (JsonException e)
        {
            r.Unusable = true;
            string where = e.LineNumber is { } line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            r.Problems.Add(mem.Length == 0 ? "the file is empty" : $"the file is not valid JSON{where}");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                r.Unusable = true;
                r.Problems.Add($"expected an object of settings, found {root.ValueKind.ToString().ToLowerInvariant()}");
                return;
            }
            foreach (var p in root.EnumerateObject())
            {
                if (!r.Found.Add(p.Name))
                {
                    // JSON readers differ on which copy wins; ours keeps the last, and says so.
                    r.Problems.Add($"'{p.Name}' is given more than once; the last one is used");
                }
                if (ReadValue(p.Name, p.Value, out int v, out var problem))
                {
                    r.Values[p.Name] = v;
                    r.Bad.Remove(p.Name);
                }
                else
                {
                    r.Values.Remove(p.Name);
                    r.Bad.Add(p.Name);
                    r.Problems.Add(problem!);
                }
            }
        }
    }

    bool ReadValue(string key, JsonElement v, out int value, out string? problem)
    {
        value = 0;
        var range = _ranges.TryGetValue(key, out var r) ? r : new SettingRange(key, int.MinValue, int.MaxValue);
        string found = v.ValueKind == JsonValueKind.String ? $"\"{Clip(v.GetString()!)}\"" : Clip(v.GetRawText());
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDecimal(out var m) || m != decimal.Truncate(m))
        {
            problem = $"'{key}' is {found}, not a whole number";
            return false;
        }
        if (!range.Contains(m < long.MinValue ? long.MinValue : m > long.MaxValue ? long.MaxValue : (long)m))
        {
            problem = $"'{key}' is {found}; it must be a whole number {range.Describe()}";
            return false;
        }
        value = (int)m;
        problem = null;
        return true;
    }

    static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";

    // ---- saving ------------------------------------------------------------------------------

    void Save()
    {
        if (FilePath == null) return;
        var warnings = new List<string>(1);
        Write(Serialize(), warnings);
        foreach (var w in warnings) _warn(w);
    }

    /// <summary>Writes <paramref name="data"/> as the settings file, keeping the backup; what goes wrong is added to <paramref name="warnings"/>.</summary>
    void Write(byte[] data, List<string> warnings)
    {
        string target;
        try { target = WriteTarget(FilePath!); }
        catch (IOException e)
        {
            Failed($"could not save {FilePath} ({e.Message}); the old file is kept", warnings);
            return;
        }
        KeepBackup(target, data, warnings);
        try
        {
            WriteAtomically(target, data);
            WriteProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed($"could not save {FilePath} ({e.Message}); the old file is kept", warnings);
        }
    }

    void Failed(string message, List<string> warnings)
    {
        WriteProblem = message;
        warnings.Add(message);
    }

    /// <summary>Copies the file about to be replaced to the backup, when it is a good copy that differs.</summary>
    void KeepBackup(string target, byte[] next, List<string> warnings)
    {
        if (FileKinds.Of(target) is not (FileKind.Regular or FileKind.Unknown)) return;
        byte[] current;
        try { current = File.ReadAllBytes(target); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        if (current.AsSpan().SequenceEqual(next)) return;
        var check = new FileRead();
        Parse(current, check);
        if (check.Problems.Count > 0) return;
        try { WriteAtomically(WriteTarget(BackupPath!), current); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warnings.Add($"could not keep the last good copy {BackupPath} ({e.Message})");
        }
    }

    /// <summary>Where writing to <paramref name="path"/> goes: the final target of a symbolic link, else the path itself.</summary>
    static string WriteTarget(string path)
    {
        if (new FileInfo(path).LinkTarget == null) return path;
        // Throws an IOException for a loop of links.
        var final = File.ResolveLinkTarget(path, returnFinalTarget: true);
        return final?.FullName ?? path;
    }

    static string TempOf(string path) => path + TempSuffix;

    static void WriteAtomically(string path, byte[] data)
    {
        string tmp = TempOf(path);
        WriteNew(tmp, data);
        try
        {
            // rename(2) replaces the old file in one step: readers see the old or the new file, never a mix.
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Writes a fresh file (a leftover file or link of that name is removed first), flushed to disk.</summary>
    static void WriteNew(string path, byte[] data)
    {
        if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null)
            throw new IOException($"{path} is a folder in the way");
        if (File.Exists(path) || new FileInfo(path).LinkTarget != null) File.Delete(path);
        try
        {
            using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough);
            fs.Write(data, 0, data.Length);
            fs.Flush(flushToDisk: true);
        }
        catch
        {
            TryDelete(path);
            throw;
        }
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* best effort */ }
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

    /// <summary>The settings file's path, or a note that the store is in memory.</summary>
    public override string ToString() => FilePath ?? "settings (in memory)";
}
