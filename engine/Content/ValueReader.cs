/*
 * Builds the values that JSON content gives to the fields of project classes. SetFields takes an
 * object's properties one by one, finds the field, has Convert make a value of its type, checks
 * the declared range and only then stores it. Convert chooses a reader by the target type and
 * calls itself for list items, while inline records go through ReadRecord back to SetFields, so
 * values nest freely. References are looked up in the file's scope or through the load session,
 * and events bind project methods by name. Faults are thrown as ContentException; where the
 * session absorbs one, reading goes on with the next item.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Pellor.Engine;

/// <summary>
/// Turns JSON values into field values of a given type and sets fields by their exact names.
/// Reflection happens here, at load time only.
/// </summary>
internal sealed class ValueReader
{
    /// <summary>
    /// DeclaredOnly because FindField climbs the base classes itself: reflection on a derived type
    /// does not return the private fields of its bases.
    /// </summary>
    private const BindingFlags InstanceAll = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    /// <summary>
    /// Shared by all readers and guarded by a lock on the dictionary itself. A null value records
    /// that the name has no field, so a miss is not searched for again.
    /// </summary>
    private static readonly Dictionary<(Type, string), FieldInfo?> FieldCache = new();
    /// <summary>
    /// Null here means the field declares no range. It is locked in the same way as the field
    /// cache.
    /// </summary>
    private static readonly Dictionary<FieldInfo, ContentRangeAttribute?> RangeCache = new();

    private readonly ContentLoadSession _session;

    public ValueReader(ContentLoadSession session) => _session = session;

    // Small readers ------------------------------------------------------------------------

    /// <summary>Refuses a key not in <paramref name="allowed"/>; a check notes each one and goes on (the key is then ignored).</summary>
    public static void CheckKeys(JNode obj, ContentFaults? faults, params string[] allowed)
    {
        // Without a fault list the first unknown key ends the reading; with one, each is noted and
        // the loop goes on. The node must be an object, since its items and their keys are taken
        // as present.
        foreach (var p in obj.Items!)
            if (Array.IndexOf(allowed, p.Key) < 0)
            {
                var e = p.KeyError($"unknown key '{p.Key}'{Suggestions.DidYouMean(p.Key!, allowed)} (expected one of: {string.Join(", ", allowed)})");
                if (faults == null) throw e;
                faults.Absorb(e);
            }
    }

    /// <summary>
    /// Nothing is converted to text: a number, a boolean or null is refused.
    /// </summary>
    public static string ReadText(JNode n) =>
        n.Kind == JKind.String ? n.Text! : throw n.Error($"expected text, found {n.Describe()}");

    public static bool ReadBool(JNode n) => n.Kind switch
    {
        JKind.True => true,
        JKind.False => false,
        _ => throw n.Error($"expected true or false, found {n.Describe()}"),
    };

    // Classes ------------------------------------------------------------------------------

    /// <summary>A concrete class of the project, derived from <paramref name="baseType"/>.</summary>
    public Type ResolveClass(JNode classNode, Type baseType, string what)
    {
        // Suggestions come only from the names the type table lists for the base type, so a
        // misspelt name is answered with classes that could stand here.
        var name = ReadText(classNode);
        var t = _session.Types.Resolve(name, out var error) ??
                throw classNode.Error(error! + Suggestions.DidYouMean(name, _session.Types.NamesOf(baseType)));
        // The three tests leave a closed, concrete class that fits the base, which is what
        // Construct needs: an abstract or open generic type cannot be instantiated.
        if (!baseType.IsAssignableFrom(t)) throw classNode.Error($"'{t.FullName}' is not {what} (it does not derive from {baseType.Name})");
        if (t.IsAbstract || t.IsInterface) throw classNode.Error($"'{t.FullName}' is abstract; name a concrete class");
        if (t.ContainsGenericParameters) throw classNode.Error($"'{t.FullName}' is an open generic class");
        return t;
    }

    /// <summary>
    /// Builds an instance through its parameterless constructor, public or not, and reports a
    /// failure at the given node.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TrimRoots.Justification)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimRoots.Justification)]
    public object Construct(Type t, JNode at)
    {
        // A struct can be created without a declared constructor, so only classes are tested.
        if (!t.IsValueType && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            throw at.Error($"'{t.FullName}' has no parameterless constructor, so content cannot build it");
        // The session's runtime is current while the constructor runs, and the scope ends when the
        // method returns or throws.
        using var _ = _session.Runtime.MakeCurrent();
        try { return Activator.CreateInstance(t, nonPublic: true)!; }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what a constructor throws. The wrapped exception is the useful one,
            // so its type and message go into the error and it is kept as the inner exception.
            var inner = e.InnerException ?? e;
            throw at.Error($"constructing '{t.FullName}' failed: {inner.GetType().Name}: {inner.Message}", inner);
        }
    }

    // Fields -------------------------------------------------------------------------------

    /// <summary>Sets each property of <paramref name="fields"/> on the field of that exact name.</summary>
    public void SetFields(object target, JNode fields, FileScope scope, string? skipKey = null)
    {
        // The loop below relies on the items of an object. Absorb is called there as an exception
        // filter: when it returns false the exception travels on and the remaining properties are
        // not read.
        if (fields.Kind != JKind.Object) throw fields.Error($"\"fields\" is an object of field names and values, not {fields.Describe()}");
        var type = target.GetType();
        foreach (var p in fields.Items!)
        {
            // An inline record keeps "$class" among its fields; it chooses the type and is not a
            // field itself.
            if (p.Key == skipKey) continue;
            // A check notes a faulty field and goes on with the next; the field keeps its default.
            try { SetField(target, type, p, scope); }
            catch (ContentException e) when (_session.Absorb(e)) { }
        }
    }

    /// <summary>
    /// The value is stored as the last step, so a fault in finding, converting or range checking
    /// leaves the field as the constructor set it.
    /// </summary>
    private void SetField(object target, Type type, JNode p, FileScope scope)
    {
        var f = FindField(type, p.Key!) ?? throw p.KeyError(
            $"'{type.Name}' has no field '{p.Key}'{Suggestions.DidYouMean(p.Key!, ContentFields.Of(type).Select(x => x.Name))}");
        // Tested before Convert, so the error points at the key and names the field, whatever the
        // value is.
        if (typeof(Delegate).IsAssignableFrom(f.FieldType))
            throw p.KeyError($"the field '{p.Key}' of '{type.Name}' holds code (a {f.FieldType.Name}) and cannot be set from content");
        var value = Convert(p, f.FieldType, scope);
        if (RangeOf(f)?.Refuse(value) is { } refusal)
        {
            // The error is made once to get its place in the file, then again with ShapeFitted
            // set. BindOperation reads that mark: the value had the right type and only its range
            // was refused.
            var e = p.Error(refusal);
            throw new ContentException(e.File, e.Line, e.Column, e.JsonPath, refusal) { ShapeFitted = true };
        }
        // A struct target is boxed, and the value goes into that same box, which ReadRecord then
        // returns.
        f.SetValue(target, value);
    }

    /// <summary>The sane range a field declares, if any.</summary>
    private static ContentRangeAttribute? RangeOf(FieldInfo f)
    {
        lock (RangeCache)
        {
            if (RangeCache.TryGetValue(f, out var cached)) return cached;
            // Only numbers and vectors take a range: the attributes of other fields are not read at all.
            var range = ContentRangeAttribute.Fits(f.FieldType) && f.IsDefined(typeof(ContentRangeAttribute), false)
                ? f.GetCustomAttribute<ContentRangeAttribute>() : null;
            // The absence of a range is stored as well, so the attributes of a field are looked up
            // once.
            RangeCache[f] = range;
            return range;
        }
    }

    /// <summary>The instance field of that exact name, the class's own or a base's (private ones included).</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimRoots.Justification)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimRoots.Justification)]
    internal static FieldInfo? FindField(Type type, string name)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue((type, name), out var cached)) return cached;
            FieldInfo? found = null;
            // The climb starts at the class itself, so its own field wins over a base's field of
            // the same name. It stops at the first engine base class, whose fields therefore
            // cannot be reached by name.
            for (var t = type; t != null && !ContentFields.IsEngineBase(t); t = t.BaseType)
            {
                var f = t.GetField(name, InstanceAll);
                if (f != null && !f.IsLiteral) { found = f; break; }
            }
            // The entry is kept under the type asked for, not the base that declares the field.
            FieldCache[(type, name)] = found;
            return found;
        }
    }

    // Values -------------------------------------------------------------------------------

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TrimRoots.Justification)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2062", Justification = TrimRoots.Justification)]
    public object? Convert(JNode n, Type t, FileScope scope)
    {
        // Picks the reader for a type, and the order of the tests matters because several types
        // pass more than one. A nullable value type takes JSON null as null and otherwise converts
        // as the type inside it, so "int?" with 5 gives a boxed 5.
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying != null) return n.IsNull ? null : Convert(n, underlying, scope);

        if (t == typeof(string))
        {
            // Null is allowed for text, but a plain bool, number or enum refuses it in its own
            // reader.
            if (n.IsNull) return null;
            return ReadText(n);
        }
        if (t == typeof(bool)) return ReadBool(n);
        if (t.IsEnum) return ReadEnum(n, t);
        // bool counts as primitive too, so it has to be taken out before this line. Other
        // primitives that are not numbers, such as char, end in an error inside ReadNumber.
        if (t.IsPrimitive || t == typeof(decimal)) return ReadNumber(n, t);
        if (t == typeof(Vector2)) { var v = ReadFloats(n, 2, 2, "[x, y]"); return new Vector2(v[0], v[1]); }
        if (t == typeof(Vector3)) { var v = ReadFloats(n, 3, 3, "[x, y, z]"); return new Vector3(v[0], v[1], v[2]); }
        if (t == typeof(Vector4)) { var v = ReadFloats(n, 4, 4, "[x, y, z, w]"); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (t == typeof(Quaternion)) return ReadRotation(n);
        if (t == typeof(Color)) return ReadColor(n);
        // A clip is named by text, which the session turns into the clip; the node goes along with
        // the request.
        if (t == typeof(Audio.AudioClip)) return n.IsNull ? null : _session.GetClip(ReadText(n), n);

        if (typeof(InspectorEventBase).IsAssignableFrom(t)) return ReadEvent(n, t, scope);
        // Every interface type is dealt with here, collection interfaces included, so a JSON list
        // for such a field is refused as not being a reference.
        if (typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform) || t.IsInterface)
        {
            if (n.IsNull) return null;
            // An interface field takes either form: an object is an inline record that must name
            // its "$class", and anything else is read as a reference.
            if (t.IsInterface && n.Kind == JKind.Object) return ReadRecord(n, t, scope);
            return Fit(ResolveReference(n, scope), t, n, scope);
        }
        // Arrays of more than one dimension do not pass this test and are refused further down as
        // collections.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            if (n.IsNull) return null;
            var elem = t.GetElementType()!;
            var items = ReadList(n);
            var arr = Array.CreateInstance(elem, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                // The array already has its full length, so an absorbed fault leaves that slot at
                // the element type's default and the later items keep their index.
                try { arr.SetValue(Convert(items[i], elem, scope), i); }
                catch (ContentException e) when (_session.Absorb(e)) { }
            }
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (n.IsNull) return null;
            var elem = t.GetGenericArguments()[0];
            var items = ReadList(n);
            // The argument is the list's capacity, not its length; the items still have to be
            // added one by one.
            var list = (System.Collections.IList)Activator.CreateInstance(t, items.Count)!;
            foreach (var item in items)
            {
                // A check keeps the list's length: the faulty item stands as its kind's default.
                object? value;
                try { value = Convert(item, elem, scope); }
                catch (ContentException e) when (_session.Absorb(e)) { value = elem.IsValueType ? Activator.CreateInstance(elem) : null; }
                list.Add(value);
            }
            return list;
        }
        // Strings, arrays and List<> are enumerable as well, so this refusal must come after their
        // branches. It keeps dictionaries and other collections from being treated as inline
        // records.
        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(object) || typeof(System.Collections.IEnumerable).IsAssignableFrom(t) || typeof(Type).IsAssignableFrom(t))
            throw n.Error($"a field of type {Pretty(t)} cannot be set from content");
        // A null for a struct goes on to ReadRecord, which refuses it because it is not an object.
        if (n.IsNull && !t.IsValueType) return null;
        return ReadRecord(n, t, scope);
    }

    private static List<JNode> ReadList(JNode n) =>
        n.Kind == JKind.Array ? n.Items! : throw n.Error($"expected a list, found {n.Describe()}");

    private static object ReadEnum(JNode n, Type t)
    {
        // Names are compared exactly before parsing, because Enum.Parse alone would also take text
        // such as "3" or "A, B".
        if (n.Kind == JKind.String)
        {
            foreach (var name in Enum.GetNames(t))
                if (name == n.Text) return Enum.Parse(t, name);
            throw n.Error($"'{n.Text}' is not a member of {t.Name} (members: {string.Join(", ", Enum.GetNames(t))})");
        }
        if (n.Kind == JKind.Number)
        {
            // Reading the number as the underlying type checks its range first: 300 for a byte
            // enum is refused instead of being cut down to fit.
            var raw = ReadNumber(n, Enum.GetUnderlyingType(t));
            var value = Enum.ToObject(t, raw);
            // A flags enum may hold a combination that has no name of its own, such as 3 for 1 and
            // 2 together, so only other enums need a defined value.
            if (!t.IsDefined(typeof(FlagsAttribute), false) && !Enum.IsDefined(t, value))
                throw n.Error($"{n.Text} is not a value of {t.Name} (members: {string.Join(", ", Enum.GetNames(t))})");
            return value;
        }
        throw n.Error($"expected a member of {t.Name} by name or number, found {n.Describe()}");
    }

    private static object ReadNumber(JNode n, Type t)
    {
        if (n.Kind != JKind.Number) throw n.Error($"expected a number ({Pretty(t)}), found {n.Describe()}");
        var raw = n.NumberBytes;
        if (t == typeof(float) || t == typeof(double))
        {
            // Parsing gives infinity for a number that is too large instead of throwing, hence the
            // tests below. 1e39 is a finite double but becomes infinite as a float.
            double d = double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (t == typeof(float))
            {
                float f = (float)d;
                if (float.IsInfinity(f)) throw n.Error($"{n.Text} is too large for a float");
                return f;
            }
            if (double.IsInfinity(d)) throw n.Error($"{n.Text} is too large for a double");
            return d;
        }
        // Decimal holds every 64-bit integer exactly, which a double does not above 2^53. The
        // exponent form is accepted, so 1e3 reads as 1000.
        if (!decimal.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var m))
            throw n.Error($"{n.Text} is out of range for {Pretty(t)}");
        if (t == typeof(decimal)) return m;
        // The value counts, not the way it is written: 2.0 passes as a whole number and 2.5 does
        // not.
        if (m != decimal.Truncate(m)) throw n.Error($"expected a whole number ({Pretty(t)}), found {n.Text}");
        try
        {
            // The decimal conversions throw OverflowException outside the target's range, as for
            // 300 into a byte, and the catch turns that into a content error. The error of the
            // last arm is of another type and passes the catch untouched.
            return Type.GetTypeCode(t) switch
            {
                TypeCode.SByte => (object)decimal.ToSByte(m),
                TypeCode.Byte => decimal.ToByte(m),
                TypeCode.Int16 => decimal.ToInt16(m),
                TypeCode.UInt16 => decimal.ToUInt16(m),
                TypeCode.Int32 => decimal.ToInt32(m),
                TypeCode.UInt32 => decimal.ToUInt32(m),
                TypeCode.Int64 => decimal.ToInt64(m),
                TypeCode.UInt64 => decimal.ToUInt64(m),
                _ => throw n.Error($"a field of type {Pretty(t)} cannot be set from content"),
            };
        }
        catch (OverflowException) { throw n.Error($"{n.Text} is out of range for {Pretty(t)}"); }
    }

    /// <summary>
    /// Reads a list of min to max numbers; the shape text serves only the error message. Each
    /// number goes through ReadNumber, so an item that is too large is reported at its own place.
    /// </summary>
    private static float[] ReadFloats(JNode n, int min, int max, string shape)
    {
        if (n.Kind != JKind.Array || n.Count < min || n.Count > max)
            throw n.Error($"expected {shape}, found {(n.Kind == JKind.Array ? $"a list of {n.Count}" : n.Describe())}");
        var v = new float[n.Count];
        for (int i = 0; i < v.Length; i++) v[i] = (float)ReadNumber(n.Items![i], typeof(float));
        return v;
    }

    /// <summary>Three numbers are Euler degrees (Z, then X, then Y); four are a quaternion x, y, z, w.</summary>
    private static Quaternion ReadRotation(JNode n)
    {
        // The length of the list decides the meaning, so no key is needed to tell the two forms
        // apart.
        var v = ReadFloats(n, 3, 4, "Euler degrees [x, y, z] or a quaternion [x, y, z, w]");
        if (v.Length == 3) return MathX.Euler(v[0], v[1], v[2]);
        // The length in doubles: huge finite components would overflow it as a float and normalise to zero.
        double length = Math.Sqrt((double)v[0] * v[0] + (double)v[1] * v[1] + (double)v[2] * v[2] + (double)v[3] * v[3]);
        // Any other quaternion is scaled to length 1: [0, 0, 0, 2] becomes [0, 0, 0, 1]. A length
        // near zero would make the division meaningless.
        if (length < 1e-6) throw n.Error("a quaternion of length 0 is no rotation");
        return new Quaternion((float)(v[0] / length), (float)(v[1] / length), (float)(v[2] / length), (float)(v[3] / length));
    }

    private static Color ReadColor(JNode n)
    {
        if (n.Kind == JKind.String)
        {
            if (Color.TryParseHex(n.Text!, out var c)) return c;
            throw n.Error($"'{n.Text}' is not a colour; write \"#RRGGBBAA\", \"#RRGGBB\" or [r, g, b, a]");
        }
        var v = ReadFloats(n, 3, 4, "a colour [r, g, b, a] or \"#RRGGBBAA\"");
        // Three components leave alpha at 1. The components are passed on as written, without a
        // limit to 0..1.
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    // Inline records -----------------------------------------------------------------------

    /// <summary>A plain class or struct of the project, built with its parameterless constructor so its defaults stay.</summary>
    private object ReadRecord(JNode n, Type t, FileScope scope)
    {
        // Handles the plain classes and structs that no earlier branch of Convert took, and
        // interface fields given an object.
        if (n.Kind != JKind.Object) throw n.Error($"expected an inline {Pretty(t)} (an object of its fields), found {n.Describe()}");
        var type = t;
        var classNode = n.Get("$class");
        // The named class must fit the field's type, so "$class" can choose a derived class or an
        // implementation but not an unrelated one.
        if (classNode != null) type = ResolveClass(classNode, t, "a " + Pretty(t));
        else if (t.IsAbstract || t.IsInterface) throw n.Error($"{Pretty(t)} is abstract; name the class with \"$class\"");
        // The test is on the chosen type, after "$class" is applied, and comes before
        // construction, so no constructor from another assembly runs.
        if (!_session.Types.IsProjectAssembly(type.Assembly))
            throw n.Error($"{Pretty(type)} is not a class of the project and cannot be built from content");
        var record = Construct(type, n);
        SetFields(record, n, scope, skipKey: "$class");
        // The check runs after the fields are set, because it has to see the values from the
        // content and not the defaults.
        if (record is IContentCheck check) _session.RunCheck(check, n, n, "");
        return record;
    }

    // References ---------------------------------------------------------------------------

    /// <summary>
    /// "#id" names an entity or component of this file, "#id:Class" a component of that class on
    /// entity id; anything else is a path under the content root to an asset or a template.
    /// </summary>
    public EngineObject ResolveReference(JNode n, FileScope scope)
    {
        // Returns the object just as it is found, whatever its type. Convert adapts it with Fit
        // afterwards, while AddEntry uses it directly.
        var text = n.Kind == JKind.String ? n.Text! : throw n.Error($"expected a reference (\"#id\" or a path under the content root), found {n.Describe()}");
        if (text.StartsWith('#'))
        {
            var key = text[1..];
            string? className = null;
            // The first colon splits the text: "#door:Hinge" gives the key "door" and the class
            // "Hinge".
            int colon = key.IndexOf(':');
            if (colon >= 0) { className = key[(colon + 1)..]; key = key[..colon]; }
            if (!scope.Ids.TryGetValue(key, out var obj))
            {
                var missing = n.Error($"no entity or component with the id '{key}' in this file{Suggestions.DidYouMean(key, scope.Ids.Keys)}");
                // An id listed in LeftOut marks the error as a consequence, so it can be told
                // apart from a reference that is simply wrong.
                throw scope.LeftOut.Contains(key) ? missing.AsConsequence() : missing;
            }
            if (className == null) return obj;
            var type = _session.Types.Resolve(className, out var error) ??
                       throw n.Error(error! + Suggestions.DidYouMean(className, _session.Types.NamesOf(typeof(Component))));
            // The id may name a component as well; the search then covers all components of that
            // component's entity.
            var entity = obj as Entity ?? (obj as Component)?.Entity;
            if (entity != null)
                foreach (var c in entity.Components)
                    if (type.IsInstanceOfType(c)) return c;
            var absent = n.Error($"'{key}' has no component of class '{type.Name}'");
            throw entity != null && scope.Incomplete.Contains(entity) ? absent.AsConsequence() : absent;
        }
        if (text.EndsWith(ContentPaths.AssetExtension, StringComparison.Ordinal)) return _session.GetAsset(text, n);
        if (text.EndsWith(ContentPaths.TemplateExtension, StringComparison.Ordinal)) return _session.GetTemplate(text, n, requireComplete: false);
        if (text.EndsWith(ContentPaths.SceneExtension, StringComparison.Ordinal))
            throw n.Error($"'{text}' is a scene; scenes are named by path text (a scene reference), not referenced as objects");
        var refusal = ContentPaths.Check(_session.Root, text, out _);
        throw n.Error(refusal ?? $"'{text}' is neither an id (\"#id\") nor a data-asset (*{ContentPaths.AssetExtension}) or template (*{ContentPaths.TemplateExtension}) file");
    }

    /// <summary>Adapts a referenced object to the field's type (an entity stands for its transform or a component of it).</summary>
    private static object Fit(EngineObject obj, Type t, JNode n, FileScope scope)
    {
        if (t.IsInstanceOfType(obj)) return obj;
        var entity = obj as Entity ?? (obj as Component)?.EntityOrNull;
        if (entity != null)
        {
            if (t == typeof(Transform)) return entity.Transform;
            if (t == typeof(Entity)) return entity;
            if (typeof(Component).IsAssignableFrom(t) || t.IsInterface)
            {
                foreach (var c in entity.Components)
                    if (t.IsInstanceOfType(c)) return c;
                var absent = n.Error($"{entity.Describe()} has no component of class {Pretty(t)}");
                throw scope.Incomplete.Contains(entity) ? absent.AsConsequence() : absent;
            }
        }
        throw n.Error($"'{n.Text}' is {obj.Describe()}, not {Pretty(t)}");
    }

    // Inspector-bound events ---------------------------------------------------------------

    private static readonly string[] EntryKeys = { "target", "operation", "argument" };

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TrimRoots.Justification)]
    private object ReadEvent(JNode n, Type t, FileScope scope)
    {
        if (n.IsNull) return null!;
        var list = ReadList(n);
        var ev = (InspectorEventBase)Activator.CreateInstance(t)!;
        Type? eventArg = t.IsGenericType && t.GetGenericTypeDefinition() == typeof(InspectorEvent<>) ? t.GetGenericArguments()[0] : null;
        foreach (var entry in list)
        {
            try { AddEntry(ev, entry, eventArg, scope); }
            catch (ContentException e) when (_session.Absorb(e)) { }
        }
        return ev;
    }

    private void AddEntry(InspectorEventBase ev, JNode entry, Type? eventArg, FileScope scope)
    {
        if (entry.Kind != JKind.Object) throw entry.Error($"an event entry is an object {{\"target\", \"operation\", \"argument\"}}, not {entry.Describe()}");
        CheckKeys(entry, _session.Faults, EntryKeys);
        var targetNode = entry.Get("target") ?? throw entry.Error("an event entry names its \"target\"");
        var opNode = entry.Get("operation") ?? throw entry.Error("an event entry names its \"operation\"");
        var target = ResolveReference(targetNode, scope);
        var op = ReadText(opNode);
        var argNode = entry.Get("argument");
        var (method, constant) = BindOperation(target, op, opNode, argNode, eventArg, scope);
        ev.AddPersistentCall(new BoundCall(target, method, argNode != null, constant));
    }

    /// <summary>
    /// A public instance operation of the target's class, declared by one of the project's
    /// assemblies, taking nothing or one argument. Anything else is refused: content may not call
    /// into the platform (files, processes) or the runtime's own plumbing.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimRoots.Justification)]
    private (MethodInfo Method, object? Constant) BindOperation(EngineObject target, string op, JNode opNode, JNode? argNode, Type? eventArg, FileScope scope)
    {
        var type = target.GetType();
        if (op.Length == 0 || op.Contains('.') || op.Contains('(') || op.Contains(':'))
            throw opNode.Error($"'{op}' is not an operation name; an entry names one public operation of its target ({type.Name}) by its bare name");
        var all = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == op && !m.IsSpecialName && !m.IsGenericMethodDefinition).ToList();
        if (all.Count == 0)
        {
            bool nonPublic = type.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Public).Any(m => m.Name == op);
            throw opNode.Error(nonPublic
                ? $"'{op}' of {type.Name} is not a public instance operation; only those can be bound"
                : $"{type.Name} has no public operation '{op}'" + Suggestions.DidYouMean(op, BindableOperations(type)));
        }
        // An override of a platform method (ToString) counts as the platform's.
        var candidates = all.Where(m => _session.Types.IsProjectAssembly(m.DeclaringType!.Assembly) &&
                                        _session.Types.IsProjectAssembly(m.GetBaseDefinition().DeclaringType!.Assembly)).ToList();
        if (candidates.Count == 0)
        {
            var decl = all[0].GetBaseDefinition().DeclaringType!;
            throw opNode.Error($"'{op}' is declared by {decl.FullName} ({decl.Assembly.GetName().Name}), outside the project's assemblies; only the project's own operations can be bound");
        }
        candidates = candidates.Where(m => m.GetParameters().Length <= 1 && m.GetParameters().All(p => !p.ParameterType.IsByRef && !p.IsOut)).ToList();
        if (candidates.Count == 0) throw opNode.Error($"'{op}' of {type.Name} takes more than one argument; a bound operation takes none or one");

        if (argNode == null)
        {
            var none = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
            if (none != null) return (none, null);
            if (eventArg != null)
            {
                var dynamic = candidates.FirstOrDefault(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(eventArg));
                if (dynamic != null) return (dynamic, null);
            }
            throw opNode.Error($"'{op}' of {type.Name} takes an argument; give it with \"argument\"" +
                               (eventArg != null ? $" (or bind an operation that takes the event's {eventArg.Name})" : ""));
        }

        var oneArg = candidates.Where(m => m.GetParameters().Length == 1).ToList();
        if (oneArg.Count == 0) throw argNode.KeyError($"'{op}' of {type.Name} takes no argument; leave out \"argument\"");
        var fits = new List<(MethodInfo, object?)>();
        ContentException? last = null, inside = null;
        // Each form is tried whole: a check must not note the faults of a form that does not fit.
        using var trying = _session.Trying();
        foreach (var m in oneArg)
        {
            try { fits.Add((m, Convert(argNode, m.GetParameters()[0].ParameterType, scope))); }
            catch (ContentException e)
            {
                last = e;
                if (e.File == argNode.File.Path && e.JsonPath.StartsWith(argNode.Path, StringComparison.Ordinal) && (e.ShapeFitted || e.JsonPath != argNode.Path)) inside ??= e;
            }
        }
        if (fits.Count == 1) return fits[0];
        if (fits.Count == 0)
        {
            if (oneArg.Count == 1) throw last!;
            // A form whose conversion got inside the argument fits its shape: its fault is the one to tell.
            if (inside != null) throw inside;
            throw argNode.Error($"the argument fits no form of '{op}' (" + string.Join(", ", oneArg.Select(m => Pretty(m.GetParameters()[0].ParameterType))) + ")");
        }
        throw argNode.Error($"the argument fits several forms of '{op}' (" + string.Join(", ", fits.Select(f => Pretty(f.Item1.GetParameters()[0].ParameterType))) + ")");
    }

    /// <summary>The names of the operations of a class that content may bind.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimRoots.Justification)]
    private IEnumerable<string> BindableOperations(Type type) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1 &&
                        _session.Types.IsProjectAssembly(m.GetBaseDefinition().DeclaringType!.Assembly))
            .Select(m => m.Name).Distinct();

    internal static string Pretty(Type t)
    {
        if (t.IsGenericType)
            return t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(Pretty)) + ">";
        return t.Name switch { "Int32" => "int", "Single" => "float", "Double" => "double", "Boolean" => "bool", "String" => "string", "Int64" => "long", _ => t.Name };
    }
}
