/*
 * Checks that services are kept per runtime and per type: two runtimes live side by side, and what
 * is created or set on one is looked up on both.
 */
namespace Pellor.Engine.Tests.Core;

public class ServiceTests
{
    private sealed class Counter
    {
        public int Made;
    }

    private sealed class Other { }

    [Fact]
    public void Each_runtime_has_its_own_services_whichever_way_they_were_asked_for_or_set()
    {
        using var a = new Runtime(1);
        using var b = new Runtime(2);
        var made = new Counter();
        var first = a.GetOrAddService(_ => { made.Made++; return new Counter(); });
        // This factory would return a new object and raise Made to 2, so the same reference and
        // the count of 1 show it does not run once a service exists.
        Assert.Same(first, a.GetOrAddService(_ => { made.Made++; return new Counter(); }));
        Assert.Same(first, a.GetService<Counter>());
        Assert.Equal(1, made.Made);
        // Another runtime sees none of it, and makes its own.
        Assert.Null(b.GetService<Counter>());
        var second = b.GetOrAddService(_ => new Counter());
        Assert.NotSame(first, second);
        Assert.Same(first, a.GetService<Counter>());
        // A set service replaces the one there was; other types stay apart.
        var replaced = new Counter();
        a.SetService(replaced);
        Assert.Same(replaced, a.GetService<Counter>());
        Assert.Same(replaced, a.GetOrAddService(_ => new Counter()));
        Assert.Same(second, b.GetService<Counter>());
        Assert.Null(a.GetService<Other>());
    }
}
