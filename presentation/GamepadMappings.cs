using Raylib_cs;

namespace Pellor.Presentation;

/// <summary>
/// Gamepad mappings beyond the ones built into the window library: some pads on Linux report
/// raw axes and buttons until told what they are. Mappings come from the standard
/// SDL_GAMECONTROLLERCONFIG variable and from a gamecontrollerdb.txt beside the game.
/// </summary>
public static class GamepadMappings
{
    // Generic USB pads sold under many names that report themselves only as "USB Gamepad".
    private const string BuiltIn =
        "03000000790000000600000010010000,Generic USB Gamepad,a:b2,b:b1,x:b3,y:b0,back:b8,start:b9,leftshoulder:b4,rightshoulder:b5,lefttrigger:b6,righttrigger:b7,leftstick:b10,rightstick:b11,dpup:h0.1,dpdown:h0.4,dpleft:h0.8,dpright:h0.2,leftx:a0,lefty:a1,rightx:a3,righty:a4,platform:Linux,\n";

    /// <summary>Applies the mappings; call once the window is open. Returns how many sources were applied.</summary>
    public static int Apply()
    {
        int n = 0;
        Raylib.SetGamepadMappings(BuiltIn);
        n++;
        var env = Environment.GetEnvironmentVariable("SDL_GAMECONTROLLERCONFIG");
        if (!string.IsNullOrWhiteSpace(env)) { Raylib.SetGamepadMappings(env.EndsWith('\n') ? env : env + "\n"); n++; }
        foreach (var dir in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            var file = Path.Combine(dir, "gamecontrollerdb.txt");
            if (!File.Exists(file)) continue;
            try { Raylib.SetGamepadMappings(File.ReadAllText(file)); n++; }
            catch (IOException) { }
            break;
        }
        return n;
    }
}
