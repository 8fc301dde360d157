/*
 * Checks where UserFolders.For puts preferences, logs and screenshots on each desktop. The
 * operating system, the environment lookup and the home folder all go in as arguments, so the
 * rules of each desktop can be tested on any machine. One theory runs a table of environments
 * through the call, the other covers the optional pictures folder.
 */
using Pellor.Engine.Platform;

namespace Pellor.Engine.Tests.Platform;

public class UserFoldersTests
{
    public static TheoryData<DesktopOs, string, string, string, string> Cases => new()
    {
        // os, environment (NAME=value;...), home, config folder, log folder
        { DesktopOs.Linux, "XDG_CONFIG_HOME=/cfg;XDG_STATE_HOME=/state", "/home/u", "/cfg/pellor", "/state/pellor/logs" },
        { DesktopOs.Linux, "XDG_CONFIG_HOME=/cfg/", "/home/u", "/cfg/pellor", "/home/u/.local/state/pellor/logs" },
        { DesktopOs.Linux, "", "/home/u", "/home/u/.config/pellor", "/home/u/.local/state/pellor/logs" },
        { DesktopOs.Linux, "XDG_CONFIG_HOME=;XDG_STATE_HOME=", "/home/u", "/home/u/.config/pellor", "/home/u/.local/state/pellor/logs" },
        // Not absolute: ignored, as the base-directory rule says.
        { DesktopOs.Linux, "XDG_CONFIG_HOME=relative/cfg;XDG_STATE_HOME=st", "/home/u", "/home/u/.config/pellor", "/home/u/.local/state/pellor/logs" },
        { DesktopOs.Windows, @"APPDATA=C:\Users\u\AppData\Roaming;LOCALAPPDATA=D:\Local", @"C:\Users\u", @"C:\Users\u\AppData\Roaming\Pellor", @"D:\Local\Pellor\Logs" },
        { DesktopOs.Windows, "", @"C:\Users\u", @"C:\Users\u\AppData\Roaming\Pellor", @"C:\Users\u\AppData\Local\Pellor\Logs" },
        // The XDG variables are Linux's: macOS keeps its own folders whatever they say.
        { DesktopOs.MacOS, "XDG_CONFIG_HOME=/cfg", "/Users/u", "/Users/u/Library/Application Support/Pellor", "/Users/u/Library/Logs/Pellor" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_desktop_keeps_preferences_and_logs_in_its_own_folders(DesktopOs os, string environment, string home, string config, string logs)
    {
        // Splitting into at most two parts at the first '=' turns "XDG_CONFIG_HOME=" into a name
        // with an empty value. The table can so tell a variable set to nothing from an absent one,
        // for which the lookup below returns null; both must lead to the default folder.
        var env = environment.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var folders = UserFolders.For(os, name => env.GetValueOrDefault(name), home);
        Assert.Equal(config, folders.Config);
        Assert.Equal(logs, folders.Logs);
        // No pictures folder is passed, so screenshots fall back to Pictures under home. The
        // separator follows the os argument, not the machine running the test.
        Assert.Equal(os == DesktopOs.Windows ? home + @"\Pictures\Pellor" : home + "/Pictures/Pellor", folders.Screenshots);
    }

    [Theory]
    [InlineData(DesktopOs.Linux, "/home/u/Bilder", "/home/u/Bilder/Pellor")]   // the folder user-dirs.dirs names
    [InlineData(DesktopOs.Windows, @"D:\Pics", @"D:\Pics\Pellor")]
    [InlineData(DesktopOs.MacOS, "", "/Users/u/Pictures/Pellor")]               // none known: the home's
    public void Screenshots_go_into_the_users_pictures_folder(DesktopOs os, string pictures, string expected)
    {
        string home = os == DesktopOs.Windows ? @"C:\Users\u" : os == DesktopOs.MacOS ? "/Users/u" : "/home/u";
        // The lookup answers null for every name, so the expected folder can come only from
        // pictures or home.
        Assert.Equal(expected, UserFolders.For(os, _ => null, home, pictures: pictures).Screenshots);
    }
}
