using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// A short fingerprint of a content folder: every file's path and bytes. A replay stores the
/// fingerprint of the content it was recorded with, because the same input on other content
/// (a moved gate, a retuned speed) plays a different race.
/// </summary>
public static class ContentVersion
{
    static readonly HashSet<string> s_textFiles = new(StringComparer.OrdinalIgnoreCase) { ".json", ".txt", ".md", ".csv" };

    /// <summary>
    /// The fingerprint of the files under <paramref name="folder"/>: 16 hex digits. Text files
    /// count with their line ends as LF, so a checkout with CRLF line ends matches one without.
    /// </summary>
    public static string Of(string folder)
    {
        var root = Path.GetFullPath(folder);
        var files = new List<string>();
        foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            files.Add(Path.GetRelativePath(root, f).Replace('\\', '/'));
        // Ordinal order: the same on every machine and file system.
        files.Sort(StringComparer.Ordinal);

        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var rel in files)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(rel));
            sha.AppendData([0]);
            string full = Path.Combine(root, rel);
            // A named pipe or device is no content (the loader refuses it), and reading one can
            // wait for good: only its name counts.
            if (!FileKinds.IsReadable(FileKinds.Of(full))) continue;
            byte[] bytes = File.ReadAllBytes(full);
            if (s_textFiles.Contains(Path.GetExtension(rel))) bytes = WithoutCarriageReturns(bytes);
            sha.AppendData(BitConverter.GetBytes((long)bytes.Length));
            sha.AppendData(bytes);
        }
        return Convert.ToHexString(sha.GetHashAndReset(), 0, 8).ToLowerInvariant();
    }

    static byte[] WithoutCarriageReturns(byte[] bytes)
    {
        if (Array.IndexOf(bytes, (byte)'\r') < 0) return bytes;
        var list = new List<byte>(bytes.Length);
        for (int i = 0; i < bytes.Length; i++)
            if (!(bytes[i] == '\r' && i + 1 < bytes.Length && bytes[i + 1] == '\n')) list.Add(bytes[i]);
        return list.ToArray();
    }
}
