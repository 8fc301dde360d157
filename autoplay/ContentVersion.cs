using System.Security.Cryptography;
using System.Text;
using Pellor.Engine;

namespace Pellor.Autoplay;

/// <summary>
/// A hash over a content folder: every file's path under the root and its bytes, in path order.
/// Text files count with their line ends as LF, so a checkout that turns them into CRLF keeps the
/// same version. Hidden files and folders (a leading dot) do not count.
/// </summary>
public static class ContentVersion
{
    private static readonly HashSet<string> TextExtensions = new(StringComparer.OrdinalIgnoreCase) { ".json", ".md", ".txt", ".LICENSE" };

    public static string Of(string contentRoot)
    {
        var root = Path.GetFullPath(contentRoot);
        var files = new List<string>();
        Collect(root, root, files);
        files.Sort(StringComparer.Ordinal);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        foreach (var rel in files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(rel));
            hash.AppendData([0]);
            var full = Path.Combine(root, rel);
            // A pipe or a device is never read (a pipe would block for ever): it counts by its name
            // alone, and a load that names it refuses it.
            if (RegularFile.KindOf(full) != FileKind.Regular) { hash.AppendData([1]); continue; }
            var bytes = File.ReadAllBytes(full);
            if (TextExtensions.Contains(Path.GetExtension(rel))) bytes = WithoutCarriageReturns(bytes);
            BitConverter.TryWriteBytes(length, (long)bytes.Length);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private static void Collect(string root, string dir, List<string> files)
    {
        foreach (var f in Directory.EnumerateFiles(dir))
            if (!Path.GetFileName(f).StartsWith('.')) files.Add(Path.GetRelativePath(root, f).Replace('\\', '/'));
        foreach (var d in Directory.EnumerateDirectories(dir))
            if (!Path.GetFileName(d).StartsWith('.')) Collect(root, d, files);
    }

    private static byte[] WithoutCarriageReturns(byte[] bytes)
    {
        if (Array.IndexOf(bytes, (byte)'\r') < 0) return bytes;
        var list = new List<byte>(bytes.Length);
        for (int i = 0; i < bytes.Length; i++)
            if (!(bytes[i] == '\r' && i + 1 < bytes.Length && bytes[i + 1] == '\n')) list.Add(bytes[i]);
        return list.ToArray();
    }
}
