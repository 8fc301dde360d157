using System.Runtime.InteropServices;
using System.Text;

namespace Pellor.App;

/// <summary>
/// What a player can send when the game dies of an error nobody caught: crash-TIME-PID.txt in the
/// log folder with what happened and where (the exception with its stack), the game's version and
/// platform, the command line and the run's last log lines. The newest <see cref="Kept"/> are kept.
/// </summary>
internal static class CrashReport
{
    public const int Kept = 10;
    public const string Prefix = "crash-";

    /// <summary>Writes the report; returns its path, or null when it could not be written.</summary>
    public static string? Write(string folder, Exception error, string[] args, IReadOnlyList<string> lastLines, DateTime now)
    {
        try
        {
            Directory.CreateDirectory(folder);
            RunLog.RemoveOld(folder, Prefix, ".txt", Kept - 1);
            var path = Path.Combine(folder, $"{Prefix}{RunLog.Stamp(now)}-{Environment.ProcessId}.txt");
            File.WriteAllText(path, Text(error, args, lastLines, now), new UTF8Encoding(false));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static string Text(Exception error, string[] args, IReadOnlyList<string> lastLines, DateTime now)
    {
        var sb = new StringBuilder();
        sb.AppendLine("Pellor stopped on an error it did not expect.");
        sb.AppendLine($"time: {now:yyyy-MM-dd HH:mm:ss zzz}");
        sb.AppendLine($"version: {GameVersion.Text}");
        sb.AppendLine($"platform: {RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier}), .NET {Environment.Version}");
        sb.AppendLine($"command line: pellor {string.Join(' ', args.Select(Quote))}");
        sb.AppendLine();
        sb.AppendLine($"what: {error.GetType().FullName}: {error.Message}");
        sb.AppendLine("where:");
        sb.AppendLine(error.ToString());
        sb.AppendLine();
        sb.AppendLine($"last log lines ({lastLines.Count}):");
        foreach (var line in lastLines) sb.AppendLine(line);
        return sb.ToString();
    }

    private static string Quote(string a) => a.Length > 0 && !a.Any(char.IsWhiteSpace) ? a : $"\"{a}\"";
}
