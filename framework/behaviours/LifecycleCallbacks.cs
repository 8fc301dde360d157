using Pellor.Engine;
using PellorFramework.Behaviours.Interfaces;

namespace PellorFramework.Behaviours;

/// <summary>
/// Designer-bound responses at the moments of a component's life, in the engine's order:
/// creation, enable (again after every disable), the first frame (once), destruction.
/// </summary>
[AddComponentMenu("PellorFramework/Behaviours/Lifecycle Callbacks", 9)]
public sealed class LifecycleCallbacks : BaseBehaviour
{
    public InspectorEvent OnCreatedEvent = new();
    public InspectorEvent OnEnabledEvent = new();
    public InspectorEvent OnFirstFrameEvent = new();
    public InspectorEvent OnDestroyedEvent = new();

    protected override void OnCreate() => OnCreatedEvent?.Invoke();

    protected override void OnEnable() => OnEnabledEvent?.Invoke();

    protected override void OnStart() => OnFirstFrameEvent?.Invoke();

    protected override void OnDestroy() => OnDestroyedEvent?.Invoke();
}
