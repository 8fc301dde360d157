using Pellor.Presentation.Platform;
using Xunit;

namespace Pellor.TestKit;

/// <summary>
/// A test that opens a window: skipped, with the reason, when this machine cannot make one (no X
/// display, or one without a usable GL). The window itself asks the same two questions first.
/// Window tests go in a collection of their test project that runs them one at a time, since
/// raylib holds one window per process.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    // Asked once per test process: every window test has the same answer.
    private static readonly Lazy<string?> SkipReason = new(() =>
        DisplayProbe.HasDisplay(out var reason) && GlProbe.CanMakeContext(out reason) ? null : reason);

    public WindowFactAttribute()
    {
        if (SkipReason.Value is { } reason)
            Skip = $"needs a window ({reason}); run under a virtual display: xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet test";
    }
}
