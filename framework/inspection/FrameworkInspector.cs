using System.Reflection;
using Pellor.Engine;
using Pellor.Engine.Inspection;
using PellorFramework.Base;
using PellorFramework.Collections.Interfaces;
using PellorFramework.Constants.Interfaces;
using PellorFramework.Events.Interfaces;
using PellorFramework.Managers.Interfaces;
using PellorFramework.Variables.Interfaces;

namespace PellorFramework.Inspection;

/// <summary>
/// The development inspector's views of the framework's data assets: variables (editable),
/// constants (read-only), events (raisable), collections and managers. Register it with the
/// engine's <see cref="InspectorModel"/>: <c>FrameworkInspector.Register(model)</c>.
/// </summary>
public sealed class FrameworkInspector : IAssetInspector
{
    public static void Register(InspectorModel model)
    {
        for (int i = 0; i < model.Inspectors.Count; i++)
            if (model.Inspectors[i] is FrameworkInspector) return;
        model.Inspectors.Add(new FrameworkInspector());
    }

    public InspectedAsset? Inspect(DataAsset asset)
    {
        string kind = KindOf(asset.GetType());
        if (asset is BaseGameEvent voidEvent) return new VoidEventView(voidEvent, kind);
        if (asset is BaseManager manager) return new ManagerView(manager);
        if (Make(asset, typeof(BaseVariable<>), typeof(VariableView<>), kind) is { } v) return v;
        if (Make(asset, typeof(BaseConstant<>), typeof(ConstantView<>), kind) is { } c) return c;
        if (Make(asset, typeof(BaseGameEvent<>), typeof(EventView<>), kind) is { } e) return e;
        if (Make(asset, typeof(BaseCollection<>), typeof(CollectionView<>), kind) is { } l) return l;
        return null;
    }

    /// <summary>The view of the asset when its class derives from <paramref name="generic"/> of some T.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2055", Justification = TrimRoots.Justification)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TrimRoots.Justification)]
    private static InspectedAsset? Make(DataAsset asset, Type generic, Type view, string kind)
    {
        for (var t = asset.GetType(); t != null; t = t.BaseType)
        {
            if (!t.IsGenericType || t.GetGenericTypeDefinition() != generic) continue;
            var made = view.MakeGenericType(t.GetGenericArguments());
            return (InspectedAsset)Activator.CreateInstance(made, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, new object[] { asset, kind }, null)!;
        }
        return null;
    }

    /// <summary>"Float Variable" for FloatVariable: the asset menu's label and family, else the class name.</summary>
    internal static string KindOf(Type type)
    {
        var menu = type.GetCustomAttribute<CreateAssetMenuAttribute>();
        if (menu == null || menu.MenuName.Length == 0) return type.Name;
        int slash = menu.MenuName.LastIndexOf('/');
        string label = menu.MenuName[(slash + 1)..];
        string family = slash > 0 ? menu.MenuName[..slash] : "";
        // "Variables/Float" → "Float Variable"
        string single = family.EndsWith('s') ? family[..^1] : family;
        return single.Length > 0 ? label + " " + single : label;
    }
}
