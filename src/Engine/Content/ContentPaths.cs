namespace Engine;

/// <summary>Checks resource paths: every path names a file under the content folder and nothing else.</summary>
internal static class ContentPaths
{
    /// <summary>Why <paramref name="path"/> is not a usable resource path, or null when it is one.</summary>
    public static string? Problem(string? path, bool allowEmpty = false)
    {
        if (path == null) return "the resource path is missing";
        if (path.Length == 0) return allowEmpty ? null : "the resource path is empty";
        foreach (char ch in path)
        {
            if (char.IsControl(ch)) return $"resource path '{Show(path)}' contains a control character";
            if (ch == '\\') return $"resource path '{path}' contains a backslash; use '/' between folders";
            if (ch == ':') return $"resource path '{path}' contains ':'; drive letters and absolute paths are refused";
        }
        if (path[0] == '/' || Path.IsPathRooted(path) || path[0] == '~')
            return $"resource path '{path}' is absolute; give it relative to the content folder";
        foreach (var seg in path.Split('/'))
        {
            if (seg.Length == 0) return $"resource path '{path}' has an empty folder name (a doubled or trailing '/')";
            if (seg == "..") return $"resource path '{path}' would leave the content folder ('..' is refused)";
            if (seg == ".") return $"resource path '{path}' contains '.' as a folder name";
            if (seg.Trim().Length != seg.Length) return $"resource path '{path}' has a folder or file name that starts or ends with a space";
        }
        if (path.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            return $"resource path '{path}' ends in .json; leave the extension out";
        return null;
    }

    /// <summary>The file of a checked resource path, verified to lie inside <paramref name="root"/>.</summary>
    public static string? FileOf(string root, string path, out string? problem)
    {
        problem = Problem(path);
        if (problem != null) return null;
        return Inside(root, path + ".json", out problem);
    }

    /// <summary>The folder of a checked resource path ("" is the content folder itself).</summary>
    public static string? FolderOf(string root, string path, out string? problem)
    {
        problem = Problem(path, allowEmpty: true);
        if (problem != null) return null;
        return path.Length == 0 ? Path.GetFullPath(root) : Inside(root, path, out problem);
    }

    static string? Inside(string root, string relative, out string? problem)
    {
        // The segment rules already keep the path inside; the full-path test guards against anything they miss.
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        if (!full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            problem = $"resource path '{relative}' would leave the content folder";
            return null;
        }
        problem = null;
        return full;
    }

    static string Show(string s)
    {
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }
}
