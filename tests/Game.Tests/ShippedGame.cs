using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.UI;
using PellorFramework.Events;
using PellorFramework.Variables;

namespace Pellor.Game.Tests;

/// <summary>
/// The shipped content played headless from the start scene, with a fixed seed, deterministic loads
/// and a preferences file of the test's own: finds the game scene's widgets and steers the player
/// through the input state, as a person at the keys or stick would.
/// </summary>
public sealed class ShippedGame : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly Runtime Runtime;
    public readonly MemoryLogSink Log = new();
    public readonly string PrefsFile;
    /// <summary>The stick's direction in world axes (x right, y toward +Z) for the frames to come; zero lets go.</summary>
    public Vector2 Stick;
    /// <summary>Keys and pad buttons held in the next frame only.</summary>
    public Key TapKey;
    public GamepadButton? TapButton;
    private readonly Action<InputState> _input;
    private readonly bool _requirePlayer;

    /// <param name="requirePlayer">Whether the level shown must hold a player (a broken test level may not).</param>
    /// <param name="playerPresent">A player plays (as in the window): a level waits for the first input.</param>
    /// <param name="frontEnd">The run opens on the title, as a person starting the game meets it (the constructor then waits for nothing).</param>
    public ShippedGame(string prefsFile, int? completed = null, int seed = 7, string? content = null, bool requirePlayer = true,
                       bool playerPresent = false, bool frontEnd = false)
    {
        _requirePlayer = requirePlayer;
        PrefsFile = prefsFile;
        if (completed is int n) File.WriteAllText(prefsFile, $$"""{ "ints": { "LevelCycle": {{n}} } }""");
        Runtime = new Runtime(seed) { DeterministicLoads = true, PlayerPresent = playerPresent, OpensFrontEnd = frontEnd };
        Runtime.Log.AddSink(Log);
        Runtime.Screen.Width = 1280;
        Runtime.Screen.Height = 720;
        _input = Sample;
        Preferences.Open(Runtime, prefsFile);
        ContentDatabase.Open(Runtime, content ?? Repo.Content, Arena.Types());
        SceneManager.Of(Runtime).LoadScene("0");
        if (frontEnd) UntilScene("Title");
        else UntilLevelShown();
    }

    /// <summary>Steps until the scene of that name is the active one and has run a frame.</summary>
    public void UntilScene(string name)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int since = -1;
        while (clock.Elapsed < Stepping.Patience)
        {
            if (Runtime.ActiveScene.Name == name) { if (since < 0) since = Runtime.Time.FrameCount; else if (Runtime.Time.FrameCount > since + 1) return; }
            Step();
        }
        Assert.Fail($"the scene {name} did not open; {Runtime.ActiveScene.Name} is open");
    }

    private void Sample(InputState input)
    {
        for (var k = Key.None + 1; k < Key.Count; k++) input.SetKey(k, k == TapKey);
        for (var b = (GamepadButton)0; b < GamepadButton.Count; b++) input.SetGamepadButton(b, b == TapButton);
        TapKey = Key.None;
        TapButton = null;
        input.GamepadConnected = true;
        input.GamepadLeftStick = Stick;
        input.SetPointer(false, input.PointerPosition);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(Frame, _input);
    }

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="seconds"/> of play; true when it held.</summary>
    public bool StepUntil(Func<bool> done, float seconds, Action? eachFrame = null)
    {
        for (int i = 0; i < seconds / Frame; i++)
        {
            if (done()) return true;
            eachFrame?.Invoke();
            Step();
        }
        return done();
    }

    public Entity? Level => Runtime.ActiveScene.RootEntities.FirstOrDefault(e => e.Name == "Level")?.Transform.Children.FirstOrDefault()?.Entity;

    /// <summary>Steps until a game scene (not <paramref name="notThis"/>) shows its level and caption.</summary>
    public void UntilLevelShown(Scene? notThis = null)
    {
        bool Shown() => Runtime.ActiveScene.Name == "Game" && Runtime.ActiveScene != notThis && Level != null
            && Runtime.Time.FrameCount > 1 && Label("Level Caption").Text.Length > 0 && (Player != null || !_requirePlayer);
        // Loads read files on worker threads: wall-clock patience, the frames stepped with this game's input.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Shown() && clock.Elapsed < Stepping.Patience) Step();
        Assert.True(Shown(), "the game scene did not show its level");
    }

    /// <summary>Presses a button as a click does and waits for the scene it reloads.</summary>
    public void ClickAndReload(string button, string? panel = null)
    {
        var scene = Runtime.ActiveScene;
        var b = Button(button, panel);
        Assert.True(b.IsActiveAndEnabled, $"{button} is not shown");
        b.Click();
        UntilLevelShown(notThis: scene);
    }

    public Label Label(string name) => Runtime.FindAll<Label>(includeInactive: true).Single(l => l.Entity.Name == name);

    /// <summary>The text of the label under a HUD entity or panel of that name.</summary>
    public string TextOf(string parent) =>
        Runtime.FindAll<Label>(includeInactive: true).Single(l => l.Entity.Transform.Parent?.Entity.Name == parent).Text;

    /// <summary>The text a button shows.</summary>
    public string TextOf(string button, string panel) => Button(button, panel).Entity.GetComponentInChildren<Label>()!.Text;

    public Button Button(string name, string? panel = null) =>
        Runtime.FindAll<Button>(includeInactive: true).Single(b => b.Entity.Name == name && (panel == null || b.Entity.Transform.Parent!.Entity.Name == panel));

    public Entity Panel(string name) => Runtime.FindAll<RectTransform>(includeInactive: true).Single(r => r.Entity.Name == name).Entity;

    public bool Shown(string panel) => Panel(panel).ActiveInHierarchy;

    public Ball? Player => Runtime.FindFirst<PlayerMovement>()?.GetComponent<Ball>();

    public List<Ball> Enemies => Runtime.FindAll<EnemyAI>().Select(e => e.GetComponent<Ball>()!).Where(b => !b.IsDestroyed).ToList();

    public T Asset<T>(string path) where T : DataAsset => ContentDatabase.Of(Runtime)!.LoadAsset<T>(path);

    public GameManager Manager => Runtime.FindFirst<GameManager>()!;

    public int ListenerCount(string eventPath) =>
        ((System.Collections.ICollection)DesignerFields.Get(Asset<FloatEvent>(eventPath), "_Listeners")!).Count;

    /// <summary>Warnings, errors, failed assertions and exceptions.</summary>
    public IEnumerable<LogEntry> Problems => Log.Entries.Where(e => e.Level != LogLevel.Log);

    /// <summary>Points the stick from the player toward <paramref name="target"/> (full tilt), or lets go without a player.</summary>
    public void SteerToward(Vector3 target)
    {
        var p = Player;
        if (p == null) { Stick = Vector2.Zero; return; }
        var d = target - p.Transform.Position;
        var flat = new Vector2(d.X, d.Z);
        Stick = flat.LengthSquared() < 1e-6f ? Vector2.Zero : Vector2.Normalize(flat);
    }

    public void Dispose() => Runtime.Dispose();
}
