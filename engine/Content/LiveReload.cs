using System.Diagnostics;

namespace Pellor.Engine;

/// <summary>
/// Authoring's live reload: a content file saved while the game runs (or F5) reloads the open
/// scene with the content as it is on the disk now, so an edited level plays at once. A change
/// that breaks the content keeps the last good scene running and says what is wrong in
/// <see cref="Message"/> (every fault of the content, as --check finds them) until a save fixes it.
/// A runtime system: <see cref="Start"/> it, reach it with <see cref="Of"/>.
/// </summary>
public sealed class LiveReload : IRuntimeSystem, IDisposable
{
    /// <summary>Saves close together (an editor writing a file in steps, a copy of several) make one reload after this quiet time.</summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(250);
    /// <summary>The most fault lines the message holds; the rest are counted.</summary>
    public const int MaxLines = 8;

    private readonly Runtime _runtime;
    private readonly ContentDatabase _content;
    private readonly FileSystemWatcher? _watcher;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _lastChangeTicks = -1;   // written by the watcher's thread
    private bool _requested;
    private SceneLoadOperation? _loading;

    private LiveReload(Runtime runtime, ContentDatabase content, bool watch)
    {
        _runtime = runtime;
        _content = content;
        if (!watch) return;
        try
        {
            _watcher = new FileSystemWatcher(content.Root)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.Size,
            };
            FileSystemEventHandler changed = (_, _) => Interlocked.Exchange(ref _lastChangeTicks, _clock.ElapsedTicks);
            _watcher.Changed += changed;
            _watcher.Created += changed;
            _watcher.Deleted += changed;
            _watcher.Renamed += (_, _) => Interlocked.Exchange(ref _lastChangeTicks, _clock.ElapsedTicks);
            _watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            // Without a watcher F5 still reloads.
            runtime.Log.Warning($"the content folder is not watched for changes ({e.Message}); press F5 to reload");
            _watcher?.Dispose();
            _watcher = null;
        }
    }

    /// <summary>Starts live reload over the runtime's content; with <paramref name="watch"/> false only F5 and <see cref="Request"/> reload.</summary>
    public static LiveReload Start(Runtime runtime, bool watch = true)
    {
        var content = ContentDatabase.Of(runtime) ?? throw new InvalidOperationException("live reload needs the runtime's content opened first");
        var reload = new LiveReload(runtime, content, watch);
        runtime.SetService(reload);
        runtime.AddSystem(reload);
        return reload;
    }

    public static LiveReload? Of(Runtime runtime) => runtime.GetService<LiveReload>();

    /// <summary>After the scene loads (they build what a reload asks for).</summary>
    public int Order => 1100;

    /// <summary>What is wrong with the content after the last reload, one fault a line; null while it loads well.</summary>
    public IReadOnlyList<string>? Message { get; private set; }

    /// <summary>How many reloads brought a scene in.</summary>
    public int Reloads { get; private set; }

    /// <summary>The files the last reload found changed.</summary>
    public IReadOnlyList<string> LastChanged { get; private set; } = Array.Empty<string>();

    /// <summary>Reloads at the next frame, changed or not (F5).</summary>
    public void Request() => _requested = true;

    void IRuntimeSystem.Update(Runtime runtime, float deltaTime)
    {
        if (_loading != null)
        {
            if (!_loading.IsDone) return;
            Finish(_loading);
            _loading = null;
        }
        if (runtime.Input.WasPressed(Key.F5)) _requested = true;
        long last = Interlocked.Read(ref _lastChangeTicks);
        if (last >= 0 && _clock.ElapsedTicks - last >= Quiet.TotalSeconds * Stopwatch.Frequency)
        {
            Interlocked.CompareExchange(ref _lastChangeTicks, -1, last);
            _requested = true;
        }
        if (!_requested || SceneManager.Of(runtime).PendingLoads > 0) return;
        _requested = false;
        Reload();
    }

    private void Reload()
    {
        var scenes = SceneManager.Of(_runtime);
        var active = _runtime.ActiveScene;
        var entry = scenes.SceneList.Find(active.Path) ?? scenes.SceneList[0];
        if (entry == null) return;
        LastChanged = _content.ChangedFiles();
        _loading = scenes.LoadSceneAsync(entry.Path);
        if (_loading.IsDone) { Finish(_loading); _loading = null; }
    }

    private void Finish(SceneLoadOperation op)
    {
        if (!op.Failed)
        {
            Message = null;
            Reloads++;
            _runtime.Log.Info(LastChanged.Count > 0 ? $"reloaded with {string.Join(", ", LastChanged)}" : "reloaded");
            return;
        }
        // Every fault, as the check finds them; the load's own when the check finds none.
        var faults = ContentCheck.Run(_content.Root, _content.Types).Faults.Select(f => f.Message).ToList();
        if (faults.Count == 0) faults.Add(op.Error is ContentException c ? c.Message : op.Error?.Message ?? "the scene could not be loaded");
        if (faults.Count > MaxLines) faults = faults.Take(MaxLines - 1).Append($"... and {faults.Count - (MaxLines - 1)} more (pellor --check lists them all)").ToList();
        Message = faults;
    }

    public void Dispose() => _watcher?.Dispose();
}
