namespace Pellor.Engine;

/// <summary>
/// The answers to the platform's tracking-authorisation request that the analytics SDK passes on
/// to its listener, one callback per answer.
/// </summary>
public interface ITrackingAuthorizationListener
{
    void TrackingNotDetermined();
    void TrackingRestricted();
    void TrackingDenied();
    void TrackingAuthorized();
}

/// <summary>
/// A local stand-in for the analytics SDK: initialisation only. It keeps no personal data and sends
/// nothing anywhere; it counts how often it was initialised. A runtime service: <c>AnalyticsSdk.Of(runtime)</c>.
/// </summary>
public sealed class AnalyticsSdk
{
    public static AnalyticsSdk Of(Runtime runtime) => runtime.GetOrAddService(_ => new AnalyticsSdk());

    public bool IsInitialized { get; private set; }
    public int InitializeCount { get; private set; }

    public void Initialize()
    {
        InitializeCount++;
        IsInitialized = true;
    }
}
