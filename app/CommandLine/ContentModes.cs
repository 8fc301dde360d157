using System.CommandLine;

namespace Pellor.App.CommandLine;

/// <summary>--check's options: the content folder to check (null: the game's).</summary>
internal sealed record CheckOptions(string? ContentDir);

/// <summary>--schema DIR's options: where the schemas go, and the content whose layer names they list.</summary>
internal sealed record SchemaOptions(string Folder, string? ContentDir);

/// <summary>--edit LEVEL's options: the level, the content it is in, the window, and a capture.</summary>
internal sealed record EditOptions(string Level, string? ContentDir, (int Width, int Height)? WindowSize, int? Frames, string? ScreenshotFile);

/// <summary>The designer's modes over the content folder: check it whole, write the schemas of its files, edit a level.</summary>
internal static class ContentModes
{
    public static readonly Mode<CheckOptions> Check = new(
        selector: Flags.Check,
        purpose: "--check loads the content folder and reports on it, without running the game",
        options: new Option[] { Flags.Check, Flags.Content },
        rules: Array.Empty<Rule>(),
        read: p => new CheckOptions(p.GetValue(Flags.Content)),
        run: CheckCommand.Run);

    public static readonly Mode<SchemaOptions> Schema = new(
        selector: Flags.Schema,
        purpose: "--schema writes the content files' schemas, without running the game",
        options: new Option[] { Flags.Schema, Flags.Content },
        rules: Array.Empty<Rule>(),
        read: p => new SchemaOptions(p.GetValue(Flags.Schema)!, p.GetValue(Flags.Content)),
        run: SchemaCommand.Run);

    public static readonly Mode<EditOptions> Edit = new(
        selector: Flags.Edit,
        purpose: "--edit opens the level editor on a level (P in it plays the level)",
        options: new Option[] { Flags.Edit, Flags.Content, Flags.Window, Flags.Frames, Flags.Screenshot },
        rules: Array.Empty<Rule>(),
        read: p => new EditOptions(p.GetValue(Flags.Edit)!, p.GetValue(Flags.Content), p.GetValue(Flags.Window), p.GetValue(Flags.Frames), p.GetValue(Flags.Screenshot)),
        run: EditCommand.Run);
}
