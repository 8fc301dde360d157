namespace Pellor.Engine;

/// <summary>
/// Why the reflection over content classes is safe in a trimmed build: the assemblies content may
/// name are kept whole there (app/PlayerBuild.targets), and a trimmed build is checked against an
/// untrimmed one by playing both. Marked code finds classes, fields, constructors and operations
/// by name only among those assemblies' types and the collections and values they declare.
/// New code that reflects over content classes takes the same mark; the trimmer's warning
/// (listed by tools/package/check.sh) says where.
/// </summary>
public static class TrimRoots
{
    public const string Justification = "content classes come from assemblies the app keeps whole when trimmed (app/PlayerBuild.targets)";
}
