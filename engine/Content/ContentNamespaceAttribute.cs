namespace Pellor.Engine;

/// <summary>
/// Names a namespace of this assembly whose classes content names by their bare names before any
/// other class of the same short name: the game's rules live in one namespace, and its
/// "GameManager" is the one a level means, not a framework class of that name.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ContentNamespaceAttribute : Attribute
{
    public ContentNamespaceAttribute(string name) => Name = name;

    public string Name { get; }
}
