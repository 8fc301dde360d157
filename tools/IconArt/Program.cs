/*
 * Renders each icon size once, keeps the PNG bytes by size, and builds the plain PNGs and both
 * icon containers from that one set.
 */
using Pellor.Tools.IconArt;

// Writes the icon files into the folder given (default: tools/package/icon of the checkout).
var folder = args.Length > 0 ? args[0] : Path.Combine(FindCheckout(), "tools", "package", "icon");
Directory.CreateDirectory(folder);
var images = new Dictionary<int, byte[]>();
foreach (int size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
    images[size] = IconFiles.Png(size, Art.Render(size));

File.WriteAllBytes(Path.Combine(folder, "pellor.png"), images[256]);
File.WriteAllBytes(Path.Combine(folder, "pellor-512.png"), images[512]);
File.WriteAllBytes(Path.Combine(folder, "pellor.ico"), IconFiles.Ico(new[] { 16, 24, 32, 48, 64, 256 }.Select(s => (s, images[s])).ToList()));
// Each size needs an image rendered above and an entry in IcnsTypes, or a lookup throws; 24 and 48
// have no entry there.
File.WriteAllBytes(Path.Combine(folder, "pellor.icns"), IconFiles.Icns(new[] { 16, 32, 64, 128, 256, 512 }.Select(s => (s, images[s])).ToList()));
Console.WriteLine($"icon written to {Path.GetFullPath(folder)}: pellor.png (256), pellor-512.png, pellor.ico, pellor.icns");

// Climbs from the program's own folder, not the working directory, which is only the fallback when
// no parent holds Pellor.sln.
static string FindCheckout()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Pellor.sln"))) return dir.FullName;
    return Directory.GetCurrentDirectory();
}
