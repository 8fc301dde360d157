namespace Pellor.Engine.Platform;

/// <summary>The desktops the game is built for; any other Unix keeps Linux's folders.</summary>
public enum DesktopOs { Linux, Windows, MacOS }

/// <summary>
/// Where a desktop game keeps the player's things, each OS its own way: the preferences in the
/// configuration folder, logs and crash reports in the log folder, F12 screenshots in the user's
/// pictures folder.
/// <list type="bullet">
/// <item>Linux: $XDG_CONFIG_HOME/pellor (else ~/.config/pellor) and $XDG_STATE_HOME/pellor/logs (else ~/.local/state/pellor/logs);
/// a relative XDG folder counts as unset, as the base-directory rule says.</item>
/// <item>Windows: %APPDATA%\Pellor and %LOCALAPPDATA%\Pellor\Logs.</item>
/// <item>macOS: ~/Library/Application Support/Pellor and ~/Library/Logs/Pellor.</item>
/// <item>Screenshots, everywhere: Pellor in the pictures folder (on Linux the one user-dirs.dirs names, else ~/Pictures).</item>
/// </list>
/// </summary>
public sealed record UserFolders(string Config, string Logs, string Screenshots)
{
    public static DesktopOs CurrentOs =>
        OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux;

    /// <summary>The folders of this machine's user for the game <paramref name="name"/>.</summary>
    public static UserFolders Current(string name = "pellor") =>
        For(CurrentOs, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), name,
            Environment.GetFolderPath(Environment.SpecialFolder.MyPictures));

    /// <summary>The folders on <paramref name="os"/> given its environment, the user's home and pictures folder (empty or null: in the home).</summary>
    public static UserFolders For(DesktopOs os, Func<string, string?> environment, string home, string name = "pellor", string? pictures = null)
    {
        string titled = name.Length == 0 ? name : char.ToUpperInvariant(name[0]) + name[1..];
        char separator = os == DesktopOs.Windows ? '\\' : '/';
        string shots = Join(separator, Set(pictures) ?? Join(separator, home, "Pictures"), titled);
        switch (os)
        {
            case DesktopOs.Windows:
                {
                    string roaming = Set(environment("APPDATA")) ?? Join('\\', home, "AppData", "Roaming");
                    string local = Set(environment("LOCALAPPDATA")) ?? Join('\\', home, "AppData", "Local");
                    return new UserFolders(Join('\\', roaming, titled), Join('\\', local, titled, "Logs"), shots);
                }
            case DesktopOs.MacOS:
                return new UserFolders(Join('/', home, "Library", "Application Support", titled), Join('/', home, "Library", "Logs", titled), shots);
            default:
                {
                    string config = Absolute(environment("XDG_CONFIG_HOME")) ?? Join('/', home, ".config");
                    string state = Absolute(environment("XDG_STATE_HOME")) ?? Join('/', home, ".local", "state");
                    return new UserFolders(Join('/', config, name), Join('/', state, name, "logs"), shots);
                }
        }
    }

    private static string? Set(string? value) => string.IsNullOrEmpty(value) ? null : value;
    private static string? Absolute(string? value) => string.IsNullOrEmpty(value) || value[0] != '/' ? null : value;

    /// <summary>Joins with the target OS's separator (the folders of another OS are worked out in tests), one between each part.</summary>
    private static string Join(char separator, params string[] parts)
    {
        var joined = parts[0].TrimEnd('/', '\\');
        for (int i = 1; i < parts.Length; i++) joined += separator + parts[i];
        return joined;
    }
}
