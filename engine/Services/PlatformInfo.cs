namespace Pellor.Engine;

/// <summary>The platforms a build can run on.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}

/// <summary>
/// Which platform the runtime runs on: the desktop the process runs on, unless set (tests and
/// previews play another platform). A runtime service: <c>PlatformInfo.Of(runtime)</c>.
/// </summary>
public sealed class PlatformInfo
{
    public RuntimePlatform Current { get; set; } = Detect();

    public static PlatformInfo Of(Runtime runtime) => runtime.GetOrAddService(_ => new PlatformInfo());

    private static RuntimePlatform Detect() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : OperatingSystem.IsAndroid() ? RuntimePlatform.Android
        : OperatingSystem.IsIOS() ? RuntimePlatform.IPhonePlayer
        : RuntimePlatform.LinuxPlayer;
}
