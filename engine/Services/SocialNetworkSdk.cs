namespace Pellor.Engine;

/// <summary>
/// A local stand-in for the social-network SDK: the same calls (initialised query, initialisation
/// with a completion and a hide callback, app-activation report), none of the outside world. It
/// keeps no personal data and sends nothing anywhere; the activation reports are only counted.
/// Initialisation completes asynchronously, on the main thread during the next frame. Its own
/// screen (<see cref="ShowScreen"/>) covers the game and tells the hide callback so.
/// A runtime service: <c>SocialNetworkSdk.Of(runtime)</c>.
/// </summary>
public sealed class SocialNetworkSdk
{
    private readonly Runtime _runtime;
    private Action? _onInitComplete;
    private Action<bool>? _onHide;
    private bool _initialising;

    private SocialNetworkSdk(Runtime runtime) => _runtime = runtime;

    public static SocialNetworkSdk Of(Runtime runtime) => runtime.GetOrAddService(r => new SocialNetworkSdk(r));

    public const string Name = "social-network SDK";

    public bool IsInitialized { get; private set; }
    /// <summary>When true the next initialisation ends without success (a device without the service).</summary>
    public bool FailInitialization { get; set; }
    public int InitCallCount { get; private set; }
    public int ActivationReports { get; private set; }
    /// <summary>True while the SDK's own screen covers the game.</summary>
    public bool ScreenShown { get; private set; }

    /// <summary>Starts initialising; <paramref name="onInitComplete"/> runs on the main thread in a later frame.</summary>
    public void Init(Action? onInitComplete, Action<bool>? onHideUnity)
    {
        InitCallCount++;
        _onInitComplete = onInitComplete;
        _onHide = onHideUnity;
        if (_initialising) return;
        _initialising = true;
        _runtime.Post(() =>
        {
            _initialising = false;
            IsInitialized = !FailInitialization;
            _onInitComplete?.Invoke();
        });
    }

    /// <summary>The app-activation report; counted here, sent nowhere.</summary>
    public void ActivateApp()
    {
        if (!IsInitialized)
        {
            _runtime.Log.Warning($"The {Name} is not initialised; the app activation is not reported");
            return;
        }
        ActivationReports++;
    }

    /// <summary>The SDK's own screen covers the game: the hide callback hears that the game is not shown.</summary>
    public void ShowScreen()
    {
        if (ScreenShown) return;
        ScreenShown = true;
        _onHide?.Invoke(false);
    }

    public void HideScreen()
    {
        if (!ScreenShown) return;
        ScreenShown = false;
        _onHide?.Invoke(true);
    }
}
