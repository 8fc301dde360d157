using Pellor.Presentation;

namespace Pellor.Presentation.Tests;

/// <summary>A test that needs a window: skipped, with the reason, when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayProbe.HasDisplay(out var reason))
            Skip = $"needs a display ({reason}); run under xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet test tests/Presentation.Tests";
    }
}

/// <summary>raylib holds one window per process: window tests run one at a time.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }
