namespace Pellor.Engine;

/// <summary>
/// A subsystem that plugs into the frame (physics, tweens, particles, UI). Systems run in
/// ascending <see cref="Order"/>; each hook has an empty default.
/// </summary>
public interface IRuntimeSystem
{
    int Order => 0;

    /// <summary>Once per fixed step, after the fixed-step callbacks: physics steps, syncs and delivers contacts here.</summary>
    void FixedStep(Runtime runtime, float fixedDelta) { }

    /// <summary>Once per frame, after the per-frame and late callbacks.</summary>
    void Update(Runtime runtime, float deltaTime) { }

    /// <summary>Once per frame, after removals were carried out.</summary>
    void EndFrame(Runtime runtime) { }
}

/// <summary>The screen the game is shown on: the window on the desktop, a chosen size headless.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Dots per inch of the display (96 is a plain desktop monitor).</summary>
    public float Dpi { get; set; } = 96f;
    /// <summary>The part of the screen free of notches and rounded corners: x, y, width, height in pixels.</summary>
    public System.Numerics.Vector4? SafeAreaOverride { get; set; }
    public bool IsPortrait => Height > Width;
    public System.Numerics.Vector4 SafeArea => SafeAreaOverride ?? new System.Numerics.Vector4(0, 0, Width, Height);
    public bool HasFocus { get; set; } = true;
}
