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
        // A link inside the folder could still lead out of it; what counts is where it really is.
        string? real = RealPath(full);
        if (real == null || !IsWithin(RealPath(fullRoot), real))
        {
            problem = real == null
                ? $"resource path '{relative}' goes through a loop of links"
                : $"resource path '{relative}' goes through a link to a place outside the content folder";
            return null;
        }
        problem = null;
        return full;
    }

    static bool IsWithin(string? root, string? path)
        => root != null && path != null
        && (path == root || path.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal));

    /// <summary>The full path with every link on it followed (missing parts kept as they are); null for a loop of links.</summary>
    static string? RealPath(string full, int hops = 0)
    {
        string root = Path.GetPathRoot(full) ?? "";
        var segs = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        string cur = root;
        for (int i = 0; i < segs.Length; i++)
        {
            string next = Path.Combine(cur, segs[i]);
            string? link;
            try { link = new FileInfo(next).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { link = null; }
            if (link == null) { cur = next; continue; }
            if (hops >= 40) return null;
            string target = Path.GetFullPath(Path.Combine(cur, link));
            for (int j = i + 1; j < segs.Length; j++) target = Path.Combine(target, segs[j]);
            return RealPath(target, hops + 1);
        }
        return cur;
    }

    /// <summary>
    /// Every .json file under <paramref name="dir"/>, in no particular order. Linked folders are not
    /// entered (a link can lead out of the content folder, or round in a loop); they are listed in
    /// <paramref name="linkedFolders"/> when it is given.
    /// </summary>
    public static List<string> JsonFiles(string dir, List<string>? linkedFolders)
    {
        var files = new List<string>();
        var work = new Stack<string>();
        work.Push(dir);
        while (work.Count > 0)
        {
            var d = work.Pop();
            files.AddRange(Directory.EnumerateFiles(d, "*.json"));
            foreach (var sub in Directory.EnumerateDirectories(d))
            {
                if (new DirectoryInfo(sub).LinkTarget != null) linkedFolders?.Add(sub);
                else work.Push(sub);
            }
        }
        return files;
    }

    static string Show(string s)
    {
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }
}
