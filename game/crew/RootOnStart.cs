using Pellor.Engine;

namespace Pellor.Game;

/// <summary>
/// Takes its entity out of the hierarchy it was placed in, keeping its world placement, before its
/// first frame. The balls need it: a level lays them out under its start markers, while their crew
/// and weapons find the ball they ride on as the root of their hierarchy.
/// </summary>
public sealed class RootOnStart : Component
{
    protected override void OnStart()
    {
        if (Transform.Parent != null) Transform.SetParent(null, keepWorld: true);
    }
}
