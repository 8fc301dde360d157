using System.Reflection;

namespace Pellor.TestKit;

/// <summary>Sets and reads designer fields by name, as authored data does (private fields of base classes included).</summary>
public static class DesignerFields
{
    public static void Set(object target, string field, object? value) => Find(target.GetType(), field).SetValue(target, value);

    public static object? Get(object target, string field) => Find(target.GetType(), field).GetValue(target);

    private static FieldInfo Find(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null) return f;
        }
        throw new MissingFieldException(type.Name, name);
    }
}
