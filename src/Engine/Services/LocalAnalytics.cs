using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>Where local services keep their files: the user's data folder.</summary>
public static class LocalDataPaths
{
    /// <summary>Folder name under the user's data folder.</summary>
    public const string AppFolder = "HeelRace";

    /// <summary>$XDG_DATA_HOME/HeelRace, else the platform's local application data folder (~/.local/share on Linux).</summary>
    public static string DataFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root;
        // The XDG rules say a relative value is to be ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) root = xdg;
        else
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (string.IsNullOrEmpty(root))
            {
                string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                root = Path.Combine(home, ".local", "share");
            }
        }
        return Path.Combine(root, AppFolder);
    }
}

/// <summary>
/// Analytics that appends every call as one JSON line to a local file
/// (analytics.jsonl in the user's data folder unless a path is given).
/// </summary>
public sealed class FileAnalytics : IAnalytics
{
    /// <summary>File the events go to, inside the app folder.</summary>
    public const string FileName = "analytics.jsonl";

    readonly Log? _log;
    bool _reportedFailure;

    /// <summary>The file the events are appended to.</summary>
    public string FilePath { get; }

    /// <param name="filePath">The file to append to; null for the user's data folder.</param>
    /// <param name="log">Where a failure to write is reported (once); analytics never stops the game.</param>
    public FileAnalytics(string? filePath = null, Log? log = null)
    {
        FilePath = filePath ?? Path.Combine(LocalDataPaths.DataFolder(), FileName);
        _log = log;
    }

    /// <summary>Appends an "initialize" event.</summary>
    public void Initialize() => Append("initialize", null, null);

    /// <summary>Appends a "progression" event with status Start and <paramref name="name"/>.</summary>
    public void ProgressionStart(string name) => Append("progression", "Start", name);

    void Append(string kind, string? status, string? name)
    {
        string line;
        using (var buffer = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("event", kind);
                if (status != null) w.WriteString("status", status);
                if (name != null) w.WriteString("name", name);
                // The one wall-clock read of the simulation: an analytics line says when it happened.
#pragma warning disable RS0030
                w.WriteString("time", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
#pragma warning restore RS0030
                w.WriteEndObject();
            }
            line = Encoding.UTF8.GetString(buffer.ToArray());
        }
        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.AppendAllText(FilePath, line + "\n", new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_reportedFailure) return;
            _reportedFailure = true;
            _log?.Warning($"Analytics: can't write {FilePath}: {e.Message}");
        }
    }
}
