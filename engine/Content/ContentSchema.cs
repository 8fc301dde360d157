using System.Numerics;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pellor.Engine.Audio;

namespace Pellor.Engine;

/// <summary>
/// JSON Schemas (draft 2020-12) of the content files, generated from what the loader accepts: the
/// classes content may name with their designer fields and the fields' types, the entity,
/// component and override keys, vectors, rotations, colours, references, bound events and the
/// layer names of the content's layers.json. One self-contained schema per kind of file, for
/// editors to complete and check names as they are typed. The loader stays the judge: what a
/// schema cannot say (that a referenced file exists, that an id is in the file) only a check tells.
/// </summary>
public static class ContentSchema
{
    /// <summary>The schema files, by file name, for the kinds of content file.</summary>
    public static IReadOnlyDictionary<string, string> Generate(ContentTypes types, string contentRoot)
    {
        var layers = ReadLayerNames(contentRoot);
        var gen = new Generator(types, layers);
        return new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["scene.schema.json"] = gen.Document("Pellor scene file (*.scene.json)", Obj(
                ("type", "object"),
                ("properties", Obj(("entities", Obj(("type", "array"), ("items", gen.Ref("entity")))))),
                ("additionalProperties", false))),
            ["template.schema.json"] = gen.Document("Pellor template file (*.template.json): one entity", gen.Ref("entity")),
            ["asset.schema.json"] = gen.Document("Pellor data-asset file (*.asset.json)", gen.Ref("asset")),
            ["scenes.schema.json"] = gen.Document("Pellor scene list (scenes.json); index 0 starts the game", Obj(
                ("type", "object"),
                ("properties", Obj(("scenes", Obj(("type", "array"), ("items", PathPattern(ContentPaths.SceneExtension)))))),
                ("required", Arr("scenes")),
                ("additionalProperties", false))),
            ["layers.schema.json"] = gen.Document("Pellor layer settings (layers.json)", LayerFile()),
        };
    }

    /// <summary>Writes the schema files into <paramref name="folder"/> (made if missing); returns their paths.</summary>
    public static IReadOnlyList<string> Write(ContentTypes types, string contentRoot, string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var (name, text) in Generate(types, contentRoot))
        {
            var path = Path.Combine(folder, name);
            File.WriteAllText(path, text);
            written.Add(path);
        }
        return written;
    }

    /// <summary>The names of the layers: the engine's and those the content's layers.json gives (a broken file gives none).</summary>
    private static List<string> ReadLayerNames(string root)
    {
        var table = new LayerTable();
        var full = Path.Combine(root, LayerSettingsFile.FileName);
        if (File.Exists(full) && ContentFileReader.TryRead(full, LayerSettingsFile.FileName, out _) is { } bytes)
        {
            try { table = LayerSettingsFile.Read(ContentFile.Parse(LayerSettingsFile.FileName, bytes)); }
            catch (ContentException) { }
        }
        return table.Names.ToList();
    }

    private static JsonObject LayerFile()
    {
        var layerRef = Obj(("anyOf", Arr(Obj(("type", "string")), Obj(("type", "integer"), ("minimum", 0), ("maximum", LayerTable.Count - 1)))));
        return Obj(
            ("type", "object"),
            ("properties", Obj(
                ("names", Obj(("type", "object"), ("description", "slot number → layer name"),
                              ("propertyNames", Obj(("pattern", "^([0-9]|[12][0-9]|3[01])$"))),
                              ("additionalProperties", Obj(("type", "string"), ("minLength", 1))))),
                ("meets", Obj(("type", "object"), ("description", "a listed layer meets these layers and no other"),
                              ("additionalProperties", Obj(("type", "array"), ("items", layerRef.DeepClone()))))),
                ("raycast", Obj(("type", "array"), ("description", "the layers a ray cast sees when given no mask"), ("items", layerRef.DeepClone()))))),
            ("additionalProperties", false));
    }

    private static JsonObject PathPattern(string extension, string? what = null)
    {
        var o = Obj(("type", "string"), ("pattern", "^[^/\\\\:~][^\\\\:]*" + System.Text.RegularExpressions.Regex.Escape(extension).Replace("/", "\\/") + "$"));
        if (what != null) o["description"] = what;
        return o;
    }

    // JSON building ---------------------------------------------------------------------------

    internal static JsonObject Obj(params (string Key, JsonNode? Value)[] props)
    {
        var o = new JsonObject();
        foreach (var (k, v) in props) o[k] = v;
        return o;
    }

    internal static JsonArray Arr(params JsonNode?[] items) => new(items);

    private sealed class Generator
    {
        private readonly ContentTypes _types;
        private readonly List<string> _layers;
        private readonly SortedDictionary<string, JsonNode> _defs = new(StringComparer.Ordinal);
        private readonly HashSet<Type> _building = new();

        public Generator(ContentTypes types, List<string> layers)
        {
            _types = types;
            _layers = layers;
        }

        public JsonObject Ref(string def) => Obj(("$ref", "#/$defs/" + def));

        /// <summary>A schema document: the root and the definitions it reaches, nothing else.</summary>
        public string Document(string title, JsonObject root)
        {
            EnsureCore();
            var doc = Obj(
                ("$schema", "https://json-schema.org/draft/2020-12/schema"),
                ("title", title),
                ("description", "Generated by 'pellor --schema' from the classes the content loader accepts; do not edit."),
                // Editors that know them let content keep its comments and trailing commas.
                ("allowComments", true),
                ("allowTrailingCommas", true));
            foreach (var (k, v) in root) doc[k] = v?.DeepClone();
            var reached = new SortedSet<string>(StringComparer.Ordinal);
            Reach(root, reached);
            if (reached.Count > 0)
            {
                var defs = new JsonObject();
                foreach (var name in reached) defs[name] = _defs[name].DeepClone();
                doc["$defs"] = defs;
            }
            return doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
        }

        private void Reach(JsonNode? node, SortedSet<string> into)
        {
            switch (node)
            {
                case JsonObject o:
                    foreach (var (k, v) in o)
                    {
                        if (k == "$ref" && v is JsonValue r && r.GetValue<string>() is var s && s.StartsWith("#/$defs/", StringComparison.Ordinal))
                        {
                            if (into.Add(s["#/$defs/".Length..])) Reach(_defs[s["#/$defs/".Length..]], into);
                        }
                        else Reach(v, into);
                    }
                    break;
                case JsonArray a:
                    foreach (var item in a) Reach(item, into);
                    break;
            }
        }

        // The shapes every file shares -----------------------------------------------------

        private bool _core;

        private void EnsureCore()
        {
            if (_core) return;
            _core = true;
            _defs["vector2"] = Floats(2, 2, "[x, y]");
            _defs["vector3"] = Floats(3, 3, "[x, y, z]");
            _defs["vector4"] = Floats(4, 4, "[x, y, z, w]");
            _defs["rotation"] = Floats(3, 4, "Euler degrees [x, y, z] (Z, then X, then Y) or a quaternion [x, y, z, w]");
            _defs["colour"] = Obj(("description", "[r, g, b, a] (0 to 1), \"#RRGGBBAA\" or \"#RRGGBB\""), ("anyOf", Arr(
                Obj(("type", "string"), ("pattern", "^#([0-9a-fA-F]{6}|[0-9a-fA-F]{8})$")),
                Floats(3, 4, null))));
            _defs["layer"] = Obj(("description", "a layer by name (layers.json) or slot number"), ("anyOf", Arr(
                Obj(("enum", new JsonArray(_layers.Select(l => (JsonNode?)l).ToArray()))),
                Obj(("type", "integer"), ("minimum", 0), ("maximum", LayerTable.Count - 1)))));
            _defs["id"] = Obj(("type", "string"), ("minLength", 1), ("pattern", "^[^:#]+$"), ("description", "names this entity or component for references inside the file (\"#id\")"));
            _defs["idRef"] = Obj(("type", "string"), ("pattern", "^#[^:#]+(:[A-Za-z_][A-Za-z0-9_.]*)?$"),
                                 ("description", "\"#id\": an entity or component of this file; \"#id:Class\": that entity's component of the class"));
            _defs["assetPath"] = PathPattern(ContentPaths.AssetExtension, "a data-asset file under the content root");
            _defs["templatePath"] = PathPattern(ContentPaths.TemplateExtension, "a template file under the content root");
            _defs["scenePath"] = PathPattern(ContentPaths.SceneExtension, "a scene file of scenes.json");
            _defs["assetRef"] = Obj(("anyOf", Arr(Ref("assetPath"), Obj(("type", "null")))));
            _defs["entityRef"] = Obj(("anyOf", Arr(Ref("idRef"), Ref("templatePath"), Obj(("type", "null")))),
                                     ("description", "an entity or component: \"#id\" in this file, or a template file"));
            _defs["reference"] = Obj(("anyOf", Arr(Ref("idRef"), Ref("assetPath"), Ref("templatePath"))));
            _defs["binding"] = Obj(
                ("type", "object"),
                ("description", "calls a public operation of the target, with an optional constant argument"),
                ("properties", Obj(("target", Ref("reference")), ("operation", Obj(("type", "string"), ("pattern", "^[A-Za-z_][A-Za-z0-9_]*$"))), ("argument", new JsonObject()))),
                ("required", Arr("target", "operation")),
                ("additionalProperties", false));
            _defs["event"] = Obj(("anyOf", Arr(Obj(("type", "array"), ("items", Ref("binding"))), Obj(("type", "null")))));

            var components = Concrete(typeof(Component)).ToList();
            _defs["component"] = ClassChoice(components, "a component class", extra: new[]
            {
                ("id", Ref("id")),
                ("enabled", (JsonNode)Obj(("type", "boolean"))),
            });
            var settings = new (string, JsonNode)[]
            {
                ("name", Obj(("type", "string"))),
                ("id", Ref("id")),
                ("tag", Obj(("type", "string"))),
                ("layer", Ref("layer")),
                ("active", Obj(("type", "boolean"))),
                ("position", Ref("vector3")),
                ("rotation", Ref("rotation")),
                ("scale", Ref("vector3")),
                ("components", Obj(("type", "array"), ("items", Ref("component")))),
            };
            var entity = new JsonObject();
            foreach (var (k, v) in settings) entity[k] = v.DeepClone();
            entity["children"] = Obj(("type", "array"), ("items", Ref("entity")));
            entity["template"] = Obj(("$ref", "#/$defs/templatePath"), ("description", "places a copy of this template (in a template file: a variant of it)"));
            entity["overrides"] = Obj(("type", "array"), ("items", Ref("override")));
            _defs["entity"] = Obj(("type", "object"), ("properties", entity), ("additionalProperties", false));
            var over = new JsonObject { ["path"] = Obj(("type", "string"), ("description", "names of the entities inside the template, joined by '/'")) };
            foreach (var (k, v) in settings) over[k] = v.DeepClone();
            _defs["override"] = Obj(("type", "object"), ("properties", over), ("required", Arr("path")), ("additionalProperties", false));

            _defs["asset"] = ClassChoice(Concrete(typeof(DataAsset)).ToList(), "a data-asset class", extra: new[]
            {
                ("name", (JsonNode)Obj(("type", "string"))),
            });
        }

        private static JsonObject Floats(int min, int max, string? what)
        {
            var o = Obj(("type", "array"), ("items", Obj(("type", "number"))), ("minItems", min), ("maxItems", max));
            if (what != null) o["description"] = what;
            return o;
        }

        private IEnumerable<Type> Concrete(Type baseType) =>
            _types.Classes.Where(t => baseType.IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters && Constructible(t))
                  .OrderBy(t => _types.NameFor(t), StringComparer.Ordinal);

        [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimRoots.Justification)]
        private static bool Constructible(Type t) =>
            t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;

        /// <summary>The names content may write for a class: the short one the loader prefers, and the full one.</summary>
        private IEnumerable<string> Names(Type t)
        {
            var preferred = _types.NameFor(t);
            yield return preferred;
            var full = t.FullName!.Replace('+', '.');
            if (full != preferred) yield return full;
        }

        /// <summary>An object naming its "class", whose "fields" are those of the class named.</summary>
        private JsonObject ClassChoice(List<Type> classes, string what, (string, JsonNode)[] extra)
        {
            var names = new JsonArray(classes.SelectMany(Names).Select(n => (JsonNode?)n).ToArray());
            var props = new JsonObject { ["class"] = Obj(("description", what), ("enum", names)) };
            foreach (var (k, v) in extra) props[k] = v;
            props["fields"] = Obj(("type", "object"));
            var cases = new JsonArray();
            foreach (var t in classes)
                cases.Add((JsonNode)Obj(
                    ("if", Obj(("properties", Obj(("class", Obj(("enum", new JsonArray(Names(t).Select(n => (JsonNode?)n).ToArray())))))), ("required", Arr("class")))),
                    ("then", Obj(("properties", Obj(("fields", Ref(FieldsOf(t)))))))));
            return Obj(("type", "object"), ("properties", props), ("required", Arr("class")), ("additionalProperties", false), ("allOf", cases));
        }

        // Fields and their types --------------------------------------------------------------

        /// <summary>The definition of a class's "fields" object (made once); its name.</summary>
        private string FieldsOf(Type t)
        {
            var name = DefName(t) + ".fields";
            if (_defs.ContainsKey(name) || !_building.Add(t)) return name;
            _defs[name] = new JsonObject(); // a record may hold itself
            _defs[name] = Obj(("type", "object"), ("properties", FieldProperties(t, skipClassKey: false)), ("additionalProperties", false));
            _building.Remove(t);
            return name;
        }

        private JsonObject FieldProperties(Type t, bool skipClassKey)
        {
            var props = new JsonObject();
            if (skipClassKey) props["$class"] = Obj(("enum", new JsonArray(Names(t).Select(n => (JsonNode?)n).ToArray())));
            foreach (var f in ContentFields.Of(t))
            {
                var schema = Of(f.FieldType);
                if (schema == null) continue; // content cannot set it
                var described = schema.DeepClone().AsObject();
                if (f.GetCustomAttribute<ContentRangeAttribute>() is { } range && ContentRangeAttribute.Fits(f.FieldType)) Bound(described, range);
                if (!described.ContainsKey("description")) described["description"] = ValueReader.Pretty(f.FieldType);
                props[f.Name] = described;
            }
            return props;
        }

        /// <summary>
        /// A field's declared range: the bounds of a number (within its type's own), or of each
        /// component of a vector, so an editor refuses what the load would.
        /// </summary>
        private static void Bound(JsonObject schema, ContentRangeAttribute range)
        {
            if (schema.ContainsKey("$ref"))
            {
                schema["items"] = Obj(("type", "number"), ("minimum", range.Min), ("maximum", range.Max));
                return;
            }
            double min = schema["minimum"] is JsonValue lo ? Math.Max(Number(lo), range.Min) : range.Min;
            double max = schema["maximum"] is JsonValue hi ? Math.Min(Number(hi), range.Max) : range.Max;
            bool whole = schema["type"] is JsonValue type && type.GetValue<string>() == "integer";
            schema["minimum"] = whole ? (long)Math.Ceiling(min) : min;
            schema["maximum"] = whole ? (long)Math.Floor(max) : max;
        }

        private static double Number(JsonValue v) => v.TryGetValue<long>(out var l) ? l : v.GetValue<double>();


        private string DefName(Type t) => t.FullName!.Replace('+', '.').Replace('`', '_');

        /// <summary>The schema of a field of type <paramref name="t"/>; null when content cannot set such a field.</summary>
        private JsonObject? Of(Type t)
        {
            var underlying = Nullable.GetUnderlyingType(t);
            if (underlying != null) return Of(underlying) is { } inner ? OrNull(inner) : null;
            if (t == typeof(string)) return Obj(("type", Arr("string", "null")));
            if (t == typeof(bool)) return Obj(("type", "boolean"));
            if (t.IsEnum) return Enum(t);
            if (t.IsPrimitive || t == typeof(decimal)) return Number(t);
            if (t == typeof(Vector2)) return Ref("vector2");
            if (t == typeof(Vector3)) return Ref("vector3");
            if (t == typeof(Vector4)) return Ref("vector4");
            if (t == typeof(Quaternion)) return Ref("rotation");
            if (t == typeof(Color)) return Ref("colour");
            if (t == typeof(AudioClip))
                return Obj(("type", Arr("string", "null")), ("pattern", "\\.(" + string.Join("|", AudioClip.Extensions.Select(e => e[1..])) + ")$"),
                           ("description", "a sound file under the content root"));
            if (typeof(InspectorEventBase).IsAssignableFrom(t)) return Ref("event");
            if (typeof(DataAsset).IsAssignableFrom(t)) return Ref("assetRef");
            if (typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform)) return Ref("entityRef");
            if (t.IsInterface) return OrNull(Obj(("anyOf", Arr(Ref("reference"), Records(t)))));
            if (t.IsArray && t.GetArrayRank() == 1)
                return Of(t.GetElementType()!) is { } item ? OrNull(Obj(("type", "array"), ("items", item))) : null;
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
                return Of(t.GetGenericArguments()[0]) is { } item ? OrNull(Obj(("type", "array"), ("items", item))) : null;
            if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(object) || typeof(System.Collections.IEnumerable).IsAssignableFrom(t) || typeof(Type).IsAssignableFrom(t))
                return null;
            if (!_types.IsProjectAssembly(t.Assembly)) return null;
            var record = Records(t);
            return t.IsValueType ? record : OrNull(record);
        }

        private static JsonObject OrNull(JsonNode schema) => Obj(("anyOf", Arr(schema, Obj(("type", "null")))));

        private static JsonObject Enum(Type t)
        {
            var values = new JsonArray();
            foreach (var name in System.Enum.GetNames(t)) values.Add((JsonNode)name);
            if (t.IsDefined(typeof(FlagsAttribute), false)) return Obj(("anyOf", Arr(Obj(("enum", values)), Obj(("type", "integer")))));
            foreach (var v in System.Enum.GetValuesAsUnderlyingType(t)) values.Add((JsonNode)Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
            return Obj(("enum", values), ("description", t.Name + ": " + string.Join(", ", System.Enum.GetNames(t))));
        }

        private static JsonObject Number(Type t) => Type.GetTypeCode(t) switch
        {
            TypeCode.Single or TypeCode.Double or TypeCode.Decimal => Obj(("type", "number")),
            TypeCode.SByte => Whole(sbyte.MinValue, sbyte.MaxValue),
            TypeCode.Byte => Whole(byte.MinValue, byte.MaxValue),
            TypeCode.Int16 => Whole(short.MinValue, short.MaxValue),
            TypeCode.UInt16 => Whole(ushort.MinValue, ushort.MaxValue),
            TypeCode.Int32 => Whole(int.MinValue, int.MaxValue),
            TypeCode.UInt32 => Whole(uint.MinValue, uint.MaxValue),
            TypeCode.UInt64 => Obj(("type", "integer"), ("minimum", 0)),
            _ => Obj(("type", "integer")),
        };

        private static JsonObject Whole(long min, long max) => Obj(("type", "integer"), ("minimum", min), ("maximum", max));

        /// <summary>An inline record of <paramref name="t"/>: its own fields, or for an abstract class one of its concrete records named by "$class".</summary>
        private JsonObject Records(Type t)
        {
            var kinds = _types.Classes.Where(c => t.IsAssignableFrom(c) && !c.IsAbstract && !c.IsInterface && !c.ContainsGenericParameters &&
                                                  !typeof(EngineObject).IsAssignableFrom(c) && Constructible(c))
                              .OrderBy(c => _types.NameFor(c), StringComparer.Ordinal).ToList();
            var choices = new JsonArray();
            foreach (var c in kinds)
            {
                bool named = c != t;
                choices.Add((JsonNode)Ref(RecordOf(c, requireClass: named)));
            }
            return choices.Count == 1 ? (JsonObject)choices[0]!.DeepClone() : Obj(("anyOf", choices));
        }

        private string RecordOf(Type t, bool requireClass)
        {
            var name = DefName(t) + (requireClass ? ".named" : ".record");
            if (_defs.ContainsKey(name)) return name;
            _defs[name] = new JsonObject(); // a record may hold itself
            var o = Obj(("type", "object"), ("properties", FieldProperties(t, skipClassKey: true)), ("additionalProperties", false));
            if (requireClass) o["required"] = Arr("$class");
            _defs[name] = o;
            return name;
        }
    }
}
