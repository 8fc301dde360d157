using Pellor.Engine;
using PellorFramework.Variables;

namespace PellorLevelManagement;

/// <summary>
/// Spawns the level template held by a variable as a child of its own entity, once, before its
/// first frame. The copy keeps the template's local placement, now relative to this entity.
/// </summary>
public sealed class LoadWithReference : Component
{
    public EntityVariable? Reference;

    protected override void OnStart()
    {
        var template = Reference != null ? Reference.RuntimeValue : null;
        if (!EngineObject.IsPresent(template))
        {
            Runtime.Log.Error($"{Describe()}: the variable {(Reference != null ? Reference.Name : "(unset)")} holds no level template to spawn", this);
            return;
        }
        Runtime.Spawn(template, Transform);
    }
}
