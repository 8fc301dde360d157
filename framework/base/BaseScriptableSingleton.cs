using Pellor.Engine;
using PellorFramework.Utility.Logging;

namespace PellorFramework.Base;

/// <summary>
/// One globally reachable data asset per class T: the asset stored in the resource store under
/// "Singleton_" + T's short name, or, when there is none, a temporary asset made in memory.
/// </summary>
/// <remarks>
/// The cache is per T and per thread (a runtime is driven on one thread, and runtimes side by
/// side on other threads must never be handed each other's asset). A cached asset that was
/// removed, or that belongs to another runtime than the current one, is looked up again.
/// </remarks>
public abstract class BaseScriptableSingleton<T> : DataAsset where T : DataAsset
{
    [ThreadStatic] private static T? _instance;

    /// <summary>The stored asset or, without one, a temporary one with its construction defaults; never absent.</summary>
    public static T Instance
    {
        get
        {
            _instance = NullableInstance;
            if (_instance is null)
            {
                Tlog.Warning("Type of Singleton_" + typeof(T).Name + " can not found in resources folder, so creating temporarily in memory!");
                var runtime = Runtime.Current ?? throw new InvalidOperationException(
                    $"{typeof(T).Name}.Instance needs a current runtime");
                _instance = runtime.Assets.Create<T>();
            }
            return _instance;
        }
    }

    /// <summary>The stored asset if it can be loaded; never creates one.</summary>
    public static T? NullableInstance
    {
        get
        {
            var runtime = Runtime.Current;
            if (!EngineObject.IsPresent(_instance) || (runtime != null && _instance!.Runtime != runtime))
                _instance = runtime?.Assets.LoadResource<T>("Singleton_" + typeof(T).Name);
            return _instance;
        }
    }
}
