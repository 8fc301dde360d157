// A class without namespace, the way the game's classes are written.
public sealed class Twin : Pellor.Engine.Component { }

// Two classes of one short name in different namespaces, and a namesake of the one above.
namespace Pellor.Engine.Tests.Content.Left
{
    public sealed class Pair : Pellor.Engine.Component { }
    public sealed class Twin : Pellor.Engine.Component { }
}

namespace Pellor.Engine.Tests.Content.Right
{
    public sealed class Pair : Pellor.Engine.Component { }
}
