using Pellor.Engine;

namespace PellorFramework.Behaviours.Interfaces;

/// <summary>
/// Base of the framework's scene components. Its four hooks are the engine's, empty until a
/// behaviour overrides them: <c>OnCreate</c> (creation), <c>OnStart</c> (before the first frame),
/// <c>OnEnable</c> and <c>OnDisable</c>. Behaviours override only what they need and do not call
/// the base; the base overrides nothing, so the engine schedules no frame work for hooks left empty.
/// </summary>
public abstract class BaseBehaviour : Component
{
}

/// <summary>Where a component is listed in the authoring add-component menu (metadata only).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AddComponentMenuAttribute(string menuName, int order = 0) : Attribute
{
    public string MenuName { get; } = menuName;
    public int Order { get; } = order;
}

/// <summary>A component that also runs while the authoring editor is in edit mode (metadata only).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ExecuteAlwaysAttribute : Attribute
{
}
