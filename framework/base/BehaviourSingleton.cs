using Pellor.Engine;
using PellorFramework.Utility.Logging;

namespace PellorFramework.Base;

/// <summary>
/// One globally reachable component per class T: the first one created (or found by
/// <see cref="Instance"/>) registers; later ones remove themselves. When none exists,
/// <see cref="Instance"/> creates a temporary entity carrying one. The first registered
/// instance is initialised once per run, and its entity survives scene loads.
/// </summary>
/// <remarks>
/// The static state is per T and per process. An instance that belongs to another runtime than
/// the current one counts as absent, so runtimes side by side (tests) do not share instances.
/// </remarks>
public abstract class BehaviourSingleton<T> : Component where T : BehaviourSingleton<T>
{
    private static T? _Instance;
    private static bool _IsInitialized;

    // Set while a duplicate removes itself, so its destruction does not unregister the instance it lost to.
    [NotCopied] private bool _removingAsDuplicate;

    public static bool IsTemporaryInstance { get; private set; }

    public static T Instance
    {
        get
        {
            var runtime = Runtime.Current ?? throw new InvalidOperationException(
                $"{typeof(T).Name}.Instance needs a current runtime");
            if (IsRegistered(_Instance, runtime)) return _Instance!;

            _Instance = runtime.FindFirst<T>();
            if (_Instance is null)
            {
                IsTemporaryInstance = true;
                var entity = runtime.CreateEntity("Temp Instance of " + typeof(T).FullName);
                entity.AddComponent(typeof(T));
                _Instance = entity.GetComponent<T>();
                Tlog.Warning(_Instance!, "No instance of " + typeof(T).FullName + ", a temporary one is created.");
            }
            if (!_IsInitialized)
            {
                _IsInitialized = true;
                _Instance!.Init(true);
            }
            return _Instance!;
        }
    }

    private static bool IsRegistered(T? instance, Runtime runtime) =>
        EngineObject.IsPresent(instance) && instance!.Runtime == runtime;

    /// <summary>With <paramref name="dontDestroy"/> true the entity is kept across scene loads.</summary>
    public virtual void Init(bool dontDestroy)
    {
        if (dontDestroy) Runtime.KeepAcrossLoads(Entity);
    }

    protected sealed override void OnCreate()
    {
        if (!IsRegistered(_Instance, Runtime))
        {
            _Instance = (T)this;
        }
        else if (!ReferenceEquals(_Instance, this))
        {
            Tlog.Error(this, GetType().FullName + " singleton is already exist! Destroying self...");
            _removingAsDuplicate = true;
            Runtime.RemoveNow(this);
            return;
        }
        if (!_IsInitialized)
        {
            _IsInitialized = true;
            _Instance.Init(true);
        }
    }

    protected sealed override void OnDestroy()
    {
        if (_removingAsDuplicate) return;
        _Instance = null;
    }
}
