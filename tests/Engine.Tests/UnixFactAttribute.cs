namespace Pellor.Engine.Tests;

/// <summary>A test of Unix file kinds (pipes, devices), skipped elsewhere.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "needs Unix file kinds (pipes, devices)";
    }
}
