namespace Desktop;

/// <summary>Where the window puts what a person saves on a key (screenshots on F12, replays on F9).</summary>
public static class SaveFolder
{
    /// <summary>
    /// The folder the game was started in, or HeelRace under the user's pictures folder when
    /// XDG_PICTURES_DIR names one. A relative XDG path is not a pictures folder (the XDG rules
    /// want absolute paths) and is passed over.
    /// </summary>
    public static string Choose(string startFolder, string? xdgPicturesDir)
    {
        if (!string.IsNullOrWhiteSpace(xdgPicturesDir) && Path.IsPathFullyQualified(xdgPicturesDir))
            return Path.Combine(xdgPicturesDir, "HeelRace");
        return startFolder;
    }

    /// <summary>A file name for something saved at <paramref name="when"/>: heelrace-20261225-013005-123.png.</summary>
    public static string FileName(DateTime when, string extension)
        => $"heelrace-{when:yyyyMMdd-HHmmss-fff}{extension}";

    /// <summary>
    /// A path in <paramref name="folder"/> for a new file: <see cref="FileName"/>, with -2, -3...
    /// added when two saves fall in the same millisecond.
    /// </summary>
    public static string NewFile(string folder, DateTime when, string extension)
    {
        string name = FileName(when, "");
        string path = Path.Combine(folder, name + extension);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{name}-{n}{extension}");
        return path;
    }
}
