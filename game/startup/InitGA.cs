using Pellor.Engine;

namespace Pellor.Game;

/// <summary>
/// Initialises the analytics SDK before its first frame, except on the iPhone player, where each
/// answer to the tracking-authorisation request initialises it (if something registers this
/// component as the SDK's listener).
/// </summary>
public sealed class InitGA : Component, ITrackingAuthorizationListener
{
    protected override void OnStart()
    {
        if (PlatformInfo.Of(Runtime).Current != RuntimePlatform.IPhonePlayer) AnalyticsSdk.Of(Runtime).Initialize();
    }

    public void TrackingNotDetermined() => AnalyticsSdk.Of(Runtime).Initialize();
    public void TrackingRestricted() => AnalyticsSdk.Of(Runtime).Initialize();
    public void TrackingDenied() => AnalyticsSdk.Of(Runtime).Initialize();
    public void TrackingAuthorized() => AnalyticsSdk.Of(Runtime).Initialize();
}
