using System.Diagnostics;
using Pellor.Engine;

namespace PellorFramework.Utility.Assertions;

/// <summary>
/// Assertion facade. An assertion never stops or changes its caller. The context form exists
/// only under the assertion switch (development build); the other forms stay real calls, so
/// their arguments (and the decorated text) are computed in every build.
/// </summary>
public static class Tassert
{
    private const string Indent = "                    "; // 20 blanks

    [Conditional("DEVELOPMENT_BUILD")]
    public static void Assert(bool condition, string message, EngineObject? context) =>
        DiagnosticsSupport.EngineAssertCheck(condition, message, context);

    public static void Assert(bool condition, string message, Type expected, Type? given, EngineObject? context)
    {
        var givenName = given?.Name ?? "Null";
        Assert(condition, message + "\n" + Indent + "Expected: " + expected.Name + "\n" + Indent + "Given: " + givenName, context);
    }

    public static void Assert<T>(T sender, bool condition, string message) where T : EngineObject =>
        Assert(condition, message, sender);

    public static void Assert<T>(T sender, bool condition, string message, Type expected, Type? given) where T : EngineObject
    {
        var text = DecoratedText(DiagnosticsSupport.NameOf(sender), message, expected, given);
        Assert(sender, condition, text);
    }

    internal static string DecoratedText(string senderName, string message, Type expected, Type? given) =>
        string.Concat(new[]
        {
            "<b><color=yellow>", message, "</color></b> (<b><color=cyan>", senderName,
            "</color></b>)\n", Indent, "Expected: <b><color=green>", expected.Name,
            "</color></b>\n", Indent, "Given: <b><color=red>", given?.Name ?? "Null", "</color></b>",
        });
}
