namespace Pellor.Engine;

public sealed partial class Runtime
{
    /// <summary>
    /// Calls one kind of callback on the components of <paramref name="list"/> in order, those added
    /// during the walk excepted. A callback that throws is reported (strict mode ends the run) and the
    /// walk goes on with the next component. The try block is out here, around the whole run, so the
    /// loop itself is as tight as a bare one; the kind is a type argument, so each walk is compiled
    /// with its own call.
    /// </summary>
    private void Walk<TKind>(CallbackList<TKind> list) where TKind : struct, ICallbackKind
    {
        int n = list.Count;
        if (n == 0) return;
        var outer = list.BeginWalk();
        var outerPass = _pass;
        _pass = list;
        try
        {
            int next = 0;
            while (next < n)
            {
                try
                {
                    list.Run(next, n);
                    next = n;
                }
                catch (Exception ex)
                {
                    next = list.CalledAt(out var component) + 1;
                    ReportCallbackException(component, TKind.Name, ex);
                }
            }
        }
        finally
        {
            _pass = outerPass;
            list.EndWalk(outer);
        }
    }
}
