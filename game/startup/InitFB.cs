using Pellor.Engine;

namespace Pellor.Game;

/// <summary>Brings the social-network SDK up when the start scene is created, and pauses the game while its screen covers it.</summary>
public sealed class InitFB : Component
{
    protected override void OnCreate()
    {
        var sdk = SocialNetworkSdk.Of(Runtime);
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            return;
        }
        sdk.Init(InitCallback, OnHideUnity);
    }

    public void InitCallback()
    {
        var sdk = SocialNetworkSdk.Of(Runtime);
        if (sdk.IsInitialized) sdk.ActivateApp();
        else Runtime.Log.Info("Failed to Initialize the " + SocialNetworkSdk.Name, this);
    }

    /// <summary>The SDK's screen covers (false) or uncovers (true) the game.</summary>
    public void OnHideUnity(bool isGameShown) => Runtime.Time.TimeScale = isGameShown ? 1f : 0f;
}
