[assembly: Pellor.Engine.ContentNamespace("Pellor.Engine.Tests.Content.Home")]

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

// A namespace the assembly declares for content, and a namesake of its class elsewhere.
namespace Pellor.Engine.Tests.Content.Home
{
    public sealed class Homed : Pellor.Engine.Component { }
}

namespace Pellor.Engine.Tests.Content.Away
{
    public sealed class Homed : Pellor.Engine.Component { }
}
