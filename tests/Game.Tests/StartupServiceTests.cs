/*
 * Checks the components that start the outside services and the one that sets the camera's depth
 * flag, each in a bare runtime with no content loaded. A test fetches the SDK object or camera,
 * sets its starting condition, adds the component and then looks at counters, flags or the log.
 * The order matters: some components act while being added and others in a later step, and the
 * asserts placed before and after Step tell the two apart.
 */
using Pellor.Engine;

namespace Pellor.Game.Tests;

public class StartupServiceTests
{
    private sealed class World : IDisposable
    {
        public readonly Runtime Runtime = new(1);
        public readonly MemoryLogSink Log = new();
        public World() => Runtime.Log.AddSink(Log);
        /// <summary>
        /// Each call makes a new entity, so adding the same component type twice gives two separate
        /// instances.
        /// </summary>
        public T Add<T>(string name = "Services") where T : Component, new() => Runtime.CreateEntity(name).AddComponent<T>();
        public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Runtime.Step(1f / 60f); }
        public void Dispose() => Runtime.Dispose();
    }

    [Fact]
    public void InitFB_starts_the_initialisation_and_reports_the_activation_when_it_completes()
    {
        using var w = new World();
        var sdk = SocialNetworkSdk.Of(w.Runtime);
        w.Add<InitFB>();
        // Asserted before any step, so the call has to come from adding the component.
        Assert.Equal(1, sdk.InitCallCount);
        Assert.False(sdk.IsInitialized); // completes asynchronously
        w.Step();
        Assert.True(sdk.IsInitialized);
        Assert.Equal(1, sdk.ActivationReports);
    }

    [Fact]
    public void A_second_InitFB_only_reports_the_activation()
    {
        using var w = new World();
        var sdk = SocialNetworkSdk.Of(w.Runtime);
        w.Add<InitFB>();
        w.Step();
        // No step follows: with the SDK already initialised, adding the component reports at once.
        // Reports go from 1 to 2 and the init count stays 1.
        w.Add<InitFB>("After reload");
        Assert.Equal(1, sdk.InitCallCount);
        Assert.Equal(2, sdk.ActivationReports);
    }

    [Fact]
    public void A_failed_initialisation_is_logged_naming_the_sdk()
    {
        using var w = new World();
        var sdk = SocialNetworkSdk.Of(w.Runtime);
        // Has to be set before the component is added, since adding it starts the initialisation.
        sdk.FailInitialization = true;
        w.Add<InitFB>();
        w.Step();
        Assert.Contains(w.Log.Entries, e => e.Message == "Failed to Initialize the social-network SDK");
        Assert.Equal(0, sdk.ActivationReports);
    }

    [Fact]
    public void The_sdk_screen_covering_the_game_stops_time_until_it_is_hidden()
    {
        using var w = new World();
        var sdk = SocialNetworkSdk.Of(w.Runtime);
        w.Add<InitFB>();
        w.Step();
        sdk.ShowScreen();
        Assert.Equal(0f, w.Runtime.Time.TimeScale);
        // At normal scale the ten steps would add about 0.167 s, so exact equality shows that time
        // stood still.
        double before = w.Runtime.Time.Time;
        w.Step(10);
        Assert.Equal(before, w.Runtime.Time.Time);
        sdk.HideScreen();
        Assert.Equal(1f, w.Runtime.Time.TimeScale);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.WindowsPlayer)]
    public void Off_the_iPhone_analytics_start_in_the_first_frame_and_answers_start_them_again(RuntimePlatform platform)
    {
        using var w = new World();
        // The platform is chosen before the component exists, so its first frame already sees it.
        PlatformInfo.Of(w.Runtime).Current = platform;
        var sdk = AnalyticsSdk.Of(w.Runtime);
        var ga = w.Add<InitGA>();
        Assert.False(sdk.IsInitialized); // not at creation
        w.Step();
        Assert.Equal(1, sdk.InitializeCount);
        // Even a refusal starts analytics, and an earlier start does not block it: the count goes
        // from 1 to 2.
        ga.TrackingDenied();
        Assert.Equal(2, sdk.InitializeCount);
    }

    [Fact]
    public void On_the_iPhone_analytics_wait_for_the_tracking_answer()
    {
        using var w = new World();
        PlatformInfo.Of(w.Runtime).Current = RuntimePlatform.IPhonePlayer;
        var sdk = AnalyticsSdk.Of(w.Runtime);
        var ga = w.Add<InitGA>();
        // Off the iPhone one frame is enough, so five without a start show that it is really
        // waiting.
        w.Step(5);
        Assert.False(sdk.IsInitialized);
        ITrackingAuthorizationListener listener = ga;
        listener.TrackingNotDetermined();
        listener.TrackingRestricted();
        listener.TrackingAuthorized();
        // Three answers, three starts: none is skipped because an earlier one came first.
        Assert.Equal(3, sdk.InitializeCount);
    }

    [Theory]
    [InlineData(DepthTextureMode.None, DepthTextureMode.Depth)]
    [InlineData(DepthTextureMode.DepthNormals, DepthTextureMode.Depth | DepthTextureMode.DepthNormals)]
    [InlineData(DepthTextureMode.Depth | DepthTextureMode.MotionVectors, DepthTextureMode.Depth | DepthTextureMode.MotionVectors)]
    public void The_camera_gains_depth_and_keeps_its_flags(DepthTextureMode before, DepthTextureMode after)
    {
        using var w = new World();
        var e = w.Runtime.CreateEntity("Main Camera");
        var camera = e.AddComponent<Camera>();
        // Set before FixDepthForAndroid is added, because that component changes the mode while
        // being added. Depth is combined with the existing flags, so a camera that already has it
        // stays as it was.
        camera.DepthTextureMode = before;
        e.AddComponent<FixDepthForAndroid>();
        Assert.Equal(after, camera.DepthTextureMode);
    }

    [Fact]
    public void Without_a_camera_it_says_so()
    {
        using var w = new World();
        // Add puts the component alone on a new entity, which is what leaves it without a camera.
        w.Add<FixDepthForAndroid>();
        Assert.True(w.Log.Contains(LogLevel.Error, "needs a camera"));
    }
}
