using Raylib_cs;

namespace Pellor.Presentation;

/// <summary>
/// Saves what is on screen as a PNG. raylib's own screenshot call mangles absolute paths, so the
/// back buffer is read into an image and exported; call it before the frame ends (the buffers swap then).
/// </summary>
public static class Screenshot
{
    /// <summary>Saves the current frame to <paramref name="path"/>; false (and a reason) when it cannot be written.</summary>
    public static bool Save(string path, out string error)
    {
        error = "";
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { error = $"'{path}' is not a .png file name"; return false; }
            Rlgl.DrawRenderBatchActive();   // what is still batched is not on screen yet
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (!Raylib.ExportImage(image, full)) { error = $"could not write '{full}'"; return false; }
            }
            finally { Raylib.UnloadImage(image); }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"could not write '{path}': {e.Message}";
            return false;
        }
    }

    /// <summary>A fresh file name in <paramref name="folder"/> for an F12 screenshot.</summary>
    public static string NextName(string folder) =>
        Path.Combine(folder, $"pellor-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
}
