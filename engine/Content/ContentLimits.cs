namespace Pellor.Engine;

/// <summary>
/// The bounds content must keep to, checked when it loads so that a fault shows as a message
/// naming the file instead of a hang, a crash or an exception deep inside physics or drawing.
/// Documented for designers in content/README.md.
/// </summary>
public static class ContentLimits
{
    /// <summary>Files built inside one another: a template placing a template, a file naming a file.</summary>
    public const int MaxNesting = 32;

    /// <summary>Largest size of a position coordinate (metres): beyond it floats lose centimetres and physics breaks down.</summary>
    public const float MaxPositionCoordinate = 100_000f;

    /// <summary>Largest size of a scale component: shapes and their inertia must stay finite even when scales nest.</summary>
    public const float MaxScale = 1_000f;

    /// <summary>The settings at the content root: the scene list, the layer settings.</summary>
    public const long MaxSettingsBytes = 1L << 20;       // 1 MiB
    public const long MaxSceneBytes = 64L << 20;         // 64 MiB
    public const long MaxTemplateBytes = 16L << 20;      // 16 MiB
    public const long MaxAssetBytes = 16L << 20;         // 16 MiB

    /// <summary>Sound clips and fonts: read whole into memory and handed to the window library's decoders.</summary>
    public const long MaxSoundBytes = 64L << 20;         // 64 MiB
    public const long MaxFontBytes = 32L << 20;          // 32 MiB

    /// <summary>The size cap of a content file by its kind (its name's ending).</summary>
    public static long MaxBytesFor(string path)
    {
        if (Audio.AudioClip.HasKnownExtension(path)) return MaxSoundBytes;
        if (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) return MaxFontBytes;
        if (path.EndsWith(ContentPaths.SceneExtension, StringComparison.Ordinal)) return MaxSceneBytes;
        if (path.EndsWith(ContentPaths.TemplateExtension, StringComparison.Ordinal)) return MaxTemplateBytes;
        if (path.EndsWith(ContentPaths.AssetExtension, StringComparison.Ordinal)) return MaxAssetBytes;
        return MaxSettingsBytes;
    }
}
