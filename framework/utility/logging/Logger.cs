using System.Globalization;
using Pellor.Engine;
using PellorFramework.Base;

namespace PellorFramework.Utility.Logging;

/// <summary>
/// A designer-attached reporter for event assets: each raise of an event that names it is passed
/// to <see cref="Log(string)"/>. It writes only under the logging switch and only when
/// <c>_ShowLogs</c> is on; in the shipping configuration both forms of Log do nothing.
/// </summary>
[CreateAssetMenu(FileName = "New Logger", MenuName = "_OTHERS/Logger", Order = 0)]
public class Logger : BaseSO
{
    // Authored data, set by the content loader.
    private bool _ShowLogs;
    private string? _Prefix;
    private Color _PrefixColor;
    [NonSerialized, NotCopied]
    private string? _HexColor;

    protected override void OnEnable()
    {
        base.OnEnable();
        // The authoring mode stands in for the editor, whose validation runs when it loads an asset.
        if (Runtime is { AuthoringMode: true }) OnValidate();
    }

    /// <summary>The editor's validation callback: derives the prefix's rich-text colour code.</summary>
    internal void OnValidate() => _HexColor = HexColor(_PrefixColor);

    public void Log(object message, EngineObject sender)
    {
#if DEVELOPMENT_BUILD || PELLOR_LOGS
        if (_ShowLogs) Write(message?.ToString() ?? "", sender);
#endif
    }

    public void Log(string message)
    {
#if DEVELOPMENT_BUILD || PELLOR_LOGS
        if (_ShowLogs) Write(message, this);
#endif
    }

#if DEVELOPMENT_BUILD || PELLOR_LOGS
    private void Write(string message, EngineObject context)
    {
        string text = string.IsNullOrEmpty(_Prefix)
            ? message
            : _HexColor is null
                ? _Prefix + " " + message
                : "<color=" + _HexColor + ">" + _Prefix + "</color> " + message;
        DiagnosticsSupport.LogOf(context).Write(LogLevel.Log, text, context);
    }
#endif

    /// <summary>"#RRGGBBAA": each channel × 255, rounded half to even, limited to 0..255.</summary>
    internal static string HexColor(Color c) =>
        "#" + Channel(c.R) + Channel(c.G) + Channel(c.B) + Channel(c.A);

    private static string Channel(float v)
    {
        float scaled = MathF.Round(v * 255f, MidpointRounding.ToEven);
        int b = float.IsNaN(scaled) ? 0 : (int)Math.Clamp(scaled, 0f, 255f);
        return b.ToString("X2", CultureInfo.InvariantCulture);
    }
}
