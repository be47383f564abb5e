/*
 * Builds scene, template and shared data values from parsed JSON, in two passes. The first pass
 * makes the objects and components, records ids, and queues field values and overrides as JSON
 * still to be read. ResolvePending is the second pass: it assigns fields, applies overrides,
 * validates event listeners and finally runs the size and consistency checks, an order in which
 * each step relies on the one before. ReadValue turns JSON into a value of a requested type and
 * calls itself through lists and nested data. Templates and shared data named by the file come
 * from the content library, which builds them with another builder that has its own ids. Problems
 * found here are thrown as a ContentException holding the file and a JSON path, so each reading
 * method passes a place string along.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Content;

/// <summary>
/// Turns one content file into detached object trees. Objects and components are made first; their
/// fields, template overrides and event listeners are read once every object of the file exists, so
/// a reference may point at an object further down the file.
/// </summary>
internal sealed class ObjectBuilder
{
    /// <summary>
    /// A key listed here must also be read in BuildObject or ApplyObjectKeys; otherwise content may
    /// write it and nothing happens. Matching is case-sensitive.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = ["name", "id", "active", "layer", "position", "rotation", "scale", "components", "children", "template", "overrides"];
    /// <summary>
    /// What an override without a component type may change. Ids, components and children are left
    /// out, so an override cannot alter the structure of an instance.
    /// </summary>
    private static readonly HashSet<string> OverrideObjectKeys = ["name", "active", "layer", "position", "rotation", "scale"];
    private static readonly HashSet<string> SceneFileKeys = ["version", "objects"];
    private static readonly HashSet<string> TemplateFileKeys = ["version", "object"];
    private static readonly HashSet<string> ListenerKeys = ["target", "component", "operation", "argument"];

    private readonly ContentLibrary _library;
    private readonly string _file;
    private readonly LayerTable _layers;
    /// <summary>
    /// Objects of this file by id, without the leading '#'. The first pass fills it and references
    /// are looked up in the second. Objects that come inside a cloned template are not entered; the
    /// instance itself is when it is given an id.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// The queued JsonElements are views into the caller's JsonDocument, so the document must stay
    /// undisposed until ResolvePending has run. The same holds for the override, collider and check
    /// lists below.
    /// </summary>
    private readonly List<(object Target, JsonElement Fields, string Place)> _pendingFields = new();
    private readonly List<(SceneObject Root, JsonElement Overrides, string Place)> _pendingOverrides = new();
    /// <summary>
    /// Lists are entered as ReadEventList makes them, including lists read while overrides are
    /// applied, and validated together afterwards.
    /// </summary>
    private readonly List<(EventListBase List, string Place)> _eventLists = new();
    private readonly List<(Physics.Collider Collider, JsonElement Fields, string Place)> _colliders = new();
    private readonly List<(Component Component, JsonElement Fields, string Place)> _checked = new();

    public ObjectBuilder(ContentLibrary library, string file, LayerTable layers)
    {
        _library = library;
        _file = file;
        _layers = layers;
    }

    /// <summary>
    /// The returned roots belong to no scene yet; the caller adds them. An error anywhere in the
    /// file therefore throws before a single object of it reaches the scene.
    /// </summary>
    public List<SceneObject> BuildScene(JsonElement root)
    {
        ExpectFileObject(root);
        if (!root.TryGetProperty("objects", out JsonElement objects) || objects.ValueKind != JsonValueKind.Array)
            throw Error("$.objects", "expected a list of objects");
        RejectUnknownKeys(root, "$", SceneFileKeys);
        var roots = new List<SceneObject>();
        int i = 0;
        foreach (JsonElement obj in objects.EnumerateArray()) roots.Add(BuildObject(obj, $"$.objects[{i++}]", null));
        ResolvePending();
        return roots;
    }

    /// <summary>
    /// A template file has one root "object" instead of a list. Its fields and overrides are fully
    /// resolved before it is returned, so later clones start from finished values.
    /// </summary>
    public SceneObject BuildTemplate(JsonElement root)
    {
        ExpectFileObject(root);
        if (!root.TryGetProperty("object", out JsonElement obj)) throw Error("$.object", "expected the template's root object");
        RejectUnknownKeys(root, "$", TemplateFileKeys);
        SceneObject template = BuildObject(obj, "$.object", null);
        ResolvePending();
        return template;
    }

    /// <summary>
    /// The file's top-level object holds the data's own fields, with "version" skipped because it
    /// belongs to the file format. No objects are built, so no ids exist and a "#id" reference in
    /// shared data is refused, while a templates/ path still works.
    /// </summary>
    public object ReadSharedFile(JsonElement root, Type type)
    {
        ExpectFileObject(root);
        object value = NewData(type, "$");
        AssignFields(value, root, "$", skip: "version");
        ResolvePending();
        return value;
    }

    // ---- objects -------------------------------------------------------------------------------

    private SceneObject BuildObject(JsonElement e, string place, Transform? parent)
    {
        // Builds one object and, by recursion, its children. A parent of null makes a root;
        // otherwise the object is attached to the parent here, which is why the children loop can
        // ignore the return value.
        if (e.ValueKind != JsonValueKind.Object) throw Error(place, $"expected an object, found {JsonReaderContext.Describe(e)}");
        RejectUnknownKeys(e, place, ObjectKeys);

        SceneObject obj;
        if (e.TryGetProperty("template", out JsonElement templateRef))
        {
            string path = ReadString(templateRef, place + ".template");
            SceneObject template = LoadTemplate(path, place + ".template");
            // The library hands out the same cached template to all who ask for it, so the
            // instance has to be a clone: position, components and overrides applied below would
            // otherwise change the template itself.
            obj = ObjectCloner.Clone(template);
            // An instance may leave out its name and then keeps the one of the template's root,
            // whereas a plain object must have a name.
            if (e.TryGetProperty("name", out JsonElement name)) obj.Name = ReadString(name, place + ".name");
        }
        else
        {
            if (e.TryGetProperty("overrides", out _)) throw Error(place + ".overrides", "expected overrides only on a template instance (an object with \"template\")");
            if (!e.TryGetProperty("name", out JsonElement name)) throw Error(place, "expected a \"name\"");
            obj = new SceneObject(ReadString(name, place + ".name"));
        }

        if (e.TryGetProperty("id", out JsonElement id))
        {
            string text = ReadString(id, place + ".id");
            // Both characters have a meaning in references: "#door/Mover" is split at '/' into id
            // and component type, and '#' marks an id. An id containing them could not be told
            // apart.
            if (text.Length == 0 || text.Contains('/') || text.Contains('#')) throw Error(place + ".id", "expected an id without '/' or '#'");
            // Ids share one namespace for the whole file, whatever the nesting depth, so a child
            // cannot reuse the id of an object in another branch.
            if (!_ids.TryAdd(text, obj)) throw Error(place + ".id", $"expected an id used once in the file, but \"{text}\" is already taken");
            obj.Id = text;
        }
        ApplyObjectKeys(obj, e, place);
        if (parent != null) parent.AddChildRaw(obj.Transform);

        // On a template instance these components are added to the cloned ones and do not replace
        // them; the same goes for children below.
        if (e.TryGetProperty("components", out JsonElement components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw Error(place + ".components", "expected a list of components");
            int i = 0;
            foreach (JsonElement c in components.EnumerateArray()) AddComponent(obj, c, $"{place}.components[{i++}]");
        }
        if (e.TryGetProperty("children", out JsonElement children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Error(place + ".children", "expected a list of objects");
            int i = 0;
            foreach (JsonElement child in children.EnumerateArray()) BuildObject(child, $"{place}.children[{i++}]", obj.Transform);
        }
        if (e.TryGetProperty("overrides", out JsonElement overrides))
        {
            if (overrides.ValueKind != JsonValueKind.Object) throw Error(place + ".overrides", "expected an object of \"path\" or \"path:Type\" keys");
            // Queued after the children were built, so the overrides of a nested instance come
            // before those of the instance around it. Where both set the same value, the outer one
            // is applied last and wins.
            _pendingOverrides.Add((obj, overrides, place + ".overrides"));
        }
        return obj;
    }

    /// <summary>
    /// Shared by new objects, template instances and overrides. An absent key leaves the present
    /// value alone, which lets an instance keep what its template set. Position, rotation and scale
    /// are relative to the parent, and rotation is written as Euler degrees.
    /// </summary>
    private void ApplyObjectKeys(SceneObject obj, JsonElement e, string place)
    {
        if (e.TryGetProperty("active", out JsonElement active)) obj.SetActive(ReadBool(active, place + ".active"));
        if (e.TryGetProperty("layer", out JsonElement layer)) obj.Layer = ReadLayer(layer, place + ".layer");
        if (e.TryGetProperty("position", out JsonElement position)) obj.Transform.LocalPosition = (Vec3)ReadValue(position, typeof(Vec3), place + ".position")!;
        if (e.TryGetProperty("rotation", out JsonElement rotation)) obj.Transform.LocalRotation = (Quat)ReadValue(rotation, typeof(Quat), place + ".rotation")!;
        if (e.TryGetProperty("scale", out JsonElement scale)) obj.Transform.LocalScale = (Vec3)ReadValue(scale, typeof(Vec3), place + ".scale")!;
    }

    private void AddComponent(SceneObject obj, JsonElement e, string place)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(place, "expected a component: an object with a \"type\"");
        if (!e.TryGetProperty("type", out JsonElement typeName) || typeName.ValueKind != JsonValueKind.String)
            throw Error(place + ".type", "expected the component's type name");
        Type type = ComponentType(typeName.GetString()!, place + ".type");
        // The registry also accepts types whose parameterless constructor is not public, so
        // nonPublic is needed to create them.
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        obj.AddComponent(component);
        // Fields wait for the second pass because they may refer to an object further down the
        // file, whose id is not known yet.
        _pendingFields.Add((component, e, place));
        if (component is Physics.Collider collider) _colliders.Add((collider, e, place));
        // Independent of the collider test above: a collider that implements IAuthoredCheck is
        // queued for both checks.
        if (component is IAuthoredCheck) _checked.Add((component, e, place));
    }

    /// <summary>
    /// Looks the name up in the registry, where types are keyed by their short, case-sensitive name
    /// without a namespace.
    /// </summary>
    private Type ComponentType(string name, string place)
    {
        if (_library.Registry.TryGet(name, out Type type)) return type;
        throw Error(place, $"expected a component type of the game, found \"{name}\"");
    }

    private SceneObject LoadTemplate(string path, string place)
    {
        if (!path.StartsWith("templates/", StringComparison.Ordinal))
            throw Error(place, $"expected a template path starting with templates/, found \"{path}\"");
        // A malformed path raises ArgumentException in the library, which knows nothing of this
        // file, so it is rethrown with the place of the reference. A ContentException from inside
        // the template passes through unchanged and keeps naming the template's own file.
        try
        {
            return _library.LoadTemplate(path, _layers);
        }
        catch (ArgumentException ex)
        {
            throw Error(place, ex.Message);
        }
    }

    // ---- second pass: fields, overrides, listeners ---------------------------------------------

    private void ResolvePending()
    {
        // Reading a field may queue more (data rows inside data rows): index loops.
        for (int i = 0; i < _pendingFields.Count; i++)
        {
            var (target, fields, place) = _pendingFields[i];
            // "type" was already used by AddComponent to choose the class and is not a field.
            AssignFields(target, fields, place, skip: "type");
        }
        _pendingFields.Clear();
        // Overrides follow the fields so that they have the last word, and so that references in
        // them find all ids of the file.
        foreach (var (root, overrides, place) in _pendingOverrides) ApplyOverrides(root, overrides, place);
        _pendingOverrides.Clear();
        foreach (var (list, place) in _eventLists)
        {
            // Checking now makes a misspelled operation an error at load, with a place, rather
            // than when the event is raised.
            try
            {
                list.Validate();
            }
            catch (InvalidOperationException ex)
            {
                throw Error(place, "expected listeners whose operations exist: " + ex.Message);
            }
        }
        _eventLists.Clear();
        CheckBodySizes();
    }

    // Once sizes, scales and overrides are all in: a shape too thin for a moving body would only
    // fail later, inside the physics, with no file or place to show for it.
    private void CheckBodySizes()
    {
        foreach (var (collider, fields, place) in _colliders)
        {
            string? problem = collider.BodySizeProblem();
            if (problem == null) continue;
            string field = collider.ExtentField;
            // Points at the field when the component's JSON wrote it. When the bad size comes from
            // a default or from something else such as scale, there is no such key and the
            // component itself is named.
            throw Error(fields.TryGetProperty(field, out _) ? $"{place}.{field}" : place, problem);
        }
        _colliders.Clear();
        foreach (var (component, fields, place) in _checked)
        {
            // The callback tells the component whether its own JSON contains a given key, so it
            // can treat a written value differently from a default, even when the two are equal.
            string? problem = ((IAuthoredCheck)component).AuthoredProblem(name => fields.TryGetProperty(name, out _), out string field);
            if (problem != null) throw Error(fields.TryGetProperty(field, out _) ? $"{place}.{field}" : place, problem);
        }
        _checked.Clear();
    }

    /// <summary>
    /// Sets the fields present in the JSON; the others keep what the constructor or the template
    /// gave them. It works with ReadValue in mutual recursion, since a field may itself hold a data
    /// object. If a key occurs twice, both values are set in order and the later one stays.
    /// </summary>
    private void AssignFields(object target, JsonElement e, string place, string skip)
    {
        Type type = target.GetType();
        AuthoredType authored = AuthoredFields.For(type);
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (p.Name == skip) continue;
            AuthoredField? field = authored.Find(p.Name);
            string fieldPlace = $"{place}.{p.Name}";
            if (field == null)
            {
                string known = authored.Fields.Length == 0 ? "it has none" : "known: " + string.Join(", ", authored.Fields.Select(f => f.Name));
                throw Error(fieldPlace, $"expected an authored field of {type.Name} ({known})");
            }
            // The value is boxed and may be null where ReadValue allows it, as for text or object
            // references.
            field.Set(target, ReadValue(p.Value, field.FieldType, fieldPlace));
        }
    }

    /// <summary>
    /// A key is a path of child names, with ":Type" appended to reach a component: "arm/hand"
    /// changes the object, "arm/hand:Mover" the fields of its Mover, and ":Mover" a component of
    /// the instance's root. Keys are applied in file order and paths use current names, so after an
    /// override renames "arm" to "claw", a later key has to say "claw/hand".
    /// </summary>
    private void ApplyOverrides(SceneObject root, JsonElement overrides, string place)
    {
        foreach (JsonProperty p in overrides.EnumerateObject())
        {
            string key = p.Name, at = $"{place}[\"{key}\"]";
            // The last colon separates the type, so an object name may contain colons when a type
            // follows: "gun:left:Mover" gives the path "gun:left" and the type Mover.
            int colon = key.LastIndexOf(':');
            string path = colon >= 0 ? key[..colon] : key;
            SceneObject target = FindByPath(root, path) ?? throw Error(at, $"expected a path to an object of the template, but \"{path}\" is not in {root.Name}");
            if (p.Value.ValueKind != JsonValueKind.Object) throw Error(at, "expected an object of values to override");
            if (colon < 0)
            {
                RejectUnknownKeys(p.Value, at, OverrideObjectKeys);
                if (p.Value.TryGetProperty("name", out JsonElement name)) target.Name = ReadString(name, at + ".name");
                ApplyObjectKeys(target, p.Value, at);
                continue;
            }
            Type type = ComponentType(key[(colon + 1)..], at);
            Component? component = null;
            // The type must match exactly, so a subclass is not taken for its base. With several
            // components of one type, the first is the one changed.
            foreach (Component c in target.Components)
                if (c.GetType() == type) { component = c; break; }
            if (component == null) throw Error(at, $"expected {target.Name} to have a {type.Name} component");
            AssignFields(component, p.Value, at, skip: "type");
        }
    }

    /// <summary>
    /// Walks down one child name per path segment, starting below the root, whose own name is not
    /// part of the path. An empty path means the root, the first of several children with the same
    /// name is taken, and a missing segment gives null.
    /// </summary>
    private static SceneObject? FindByPath(SceneObject root, string path)
    {
        if (path.Length == 0) return root;
        SceneObject current = root;
        foreach (string name in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (Transform child in current.Transform.Children)
                if (child.SceneObject.Name == name) { next = child.SceneObject; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    // ---- values --------------------------------------------------------------------------------

    private object? ReadValue(JsonElement e, Type type, string place)
    {
        // Tries the supported types in turn and returns the boxed value. The order matters for
        // null: types handled before the general null test refuse it, apart from nullable types
        // and text, while reference types handled after it accept it.
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null) return e.ValueKind == JsonValueKind.Null ? null : ReadValue(e, nullable, place);

        // The narrowing cannot overflow to infinity, because ReadNumber refuses magnitudes above
        // float.MaxValue.
        if (type == typeof(float)) return (float)ReadNumber(e, place);
        if (type == typeof(double)) return ReadNumber(e, place);
        if (type == typeof(int))
        {
            // TryGetInt32 fails on fractions and on values outside the int range, so 2.5 and
            // 3000000000 are both refused instead of being rounded or wrapped.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i)) throw Error(place, $"expected a whole number, found {JsonReaderContext.Describe(e)}");
            return i;
        }
        if (type == typeof(bool)) return ReadBool(e, place);
        if (type == typeof(string)) return e.ValueKind == JsonValueKind.Null ? null : ReadString(e, place);
        if (type.IsEnum) return ReadEnum(e, type, place);
        if (type == typeof(Vec2)) { float[] v = ReadNumbers(e, place, 2, 2, "[x, y]"); return new Vec2(v[0], v[1]); }
        if (type == typeof(Vec3)) { float[] v = ReadNumbers(e, place, 3, 3, "[x, y, z]"); return new Vec3(v[0], v[1], v[2]); }
        if (type == typeof(Quat)) { float[] v = ReadNumbers(e, place, 3, 3, "Euler degrees [x, y, z]"); return Rotations.Euler(v[0], v[1], v[2]); }
        if (type == typeof(ColorRGBA)) return ReadColor(e, place);
        if (type == typeof(LayerSet)) return ReadLayerSet(e, place);
        if (type == typeof(Curve)) return ReadCurve(e, place);
        if (e.ValueKind == JsonValueKind.Null && !type.IsValueType) return null;
        if (type == typeof(SceneObject)) return ReadObjectReference(e, place);
        if (type == typeof(Transform)) return ReadIdReference(e, place).Transform;
        if (typeof(EventListBase).IsAssignableFrom(type)) return ReadEventList(e, type, place);
        // An interface field takes a component that implements it. Collection interfaces are
        // excluded, so a field declared as IList<T> ends in the error at the bottom instead of
        // being read as a component reference.
        if (typeof(Component).IsAssignableFrom(type) || (type.IsInterface && !typeof(IEnumerable).IsAssignableFrom(type))) return ReadComponentReference(e, type, place);
        if (type.IsArray)
        {
            Type element = type.GetElementType()!;
            var items = ReadList(e, element, place);
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Instances.New(type);
            foreach (object? item in ReadList(e, type.GetGenericArguments()[0], place)) list.Add(item);
            return list;
        }
        if (type.IsDefined(typeof(AuthoredDataAttribute)))
        {
            // Text is a path to a shared file, and all fields naming that path hold the same
            // instance. An object written in place makes a new instance for this field alone.
            if (e.ValueKind == JsonValueKind.String) return ReadSharedReference(e.GetString()!, type, place);
            if (e.ValueKind != JsonValueKind.Object) throw Error(place, $"expected an object of {type.Name} fields or a path to one, found {JsonReaderContext.Describe(e)}");
            object data = NewData(type, place);
            AssignFields(data, e, place, skip: "");
            return data;
        }
        throw Error(place, $"expected nothing here: fields of type {type.Name} cannot be written in content");
    }

    /// <summary>
    /// Each item is read as the element type and gets its index in the place, so an error in the
    /// third item ends in "[2]". Items stay boxed until the caller copies them into an array or
    /// list.
    /// </summary>
    private List<object?> ReadList(JsonElement e, Type element, string place)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error(place, $"expected a list, found {JsonReaderContext.Describe(e)}");
        var items = new List<object?>();
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray()) items.Add(ReadValue(item, element, $"{place}[{i++}]"));
        return items;
    }

    private double ReadNumber(JsonElement e, string place)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Error(place, $"expected a number, found {JsonReaderContext.Describe(e)}");
        double d = e.GetDouble();
        // The limit is float's even for double fields: 1e39 is a valid double but is refused.
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue) throw Error(place, "expected a finite number");
        return d;
    }

    /// <summary>
    /// Accepts between min and max numbers, both included, so callers may index up to min without
    /// checking and must test the length beyond that.
    /// </summary>
    private float[] ReadNumbers(JsonElement e, string place, int min, int max, string shape)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max)
            throw Error(place, $"expected {shape}, found {JsonReaderContext.Describe(e)}");
        var values = new float[e.GetArrayLength()];
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            values[i] = (float)ReadNumber(item, $"{place}[{i}]");
            i++;
        }
        return values;
    }

    private bool ReadBool(JsonElement e, string place) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error(place, $"expected true or false, found {JsonReaderContext.Describe(e)}"),
    };

    private string ReadString(JsonElement e, string place)
    {
        if (e.ValueKind != JsonValueKind.String) throw Error(place, $"expected text, found {JsonReaderContext.Describe(e)}");
        return e.GetString()!;
    }

    private object ReadEnum(JsonElement e, Type type, string place)
    {
        string names = string.Join(", ", Enum.GetNames(type));
        // Enum.TryParse also accepts numeric text, so IsDefined is needed to refuse a number that
        // no member has.
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out object? value) && Enum.IsDefined(type, value!))
            return value!;
        // A flags enum may be written as a list whose members are combined with OR: members worth
        // 1 and 4 give 5, and an empty list gives 0.
        if (e.ValueKind == JsonValueKind.Array && type.IsDefined(typeof(FlagsAttribute)))
        {
            long bits = 0;
            int i = 0;
            foreach (JsonElement item in e.EnumerateArray()) bits |= Convert.ToInt64(ReadEnum(item, type, $"{place}[{i++}]"));
            return Enum.ToObject(type, bits);
        }
        throw Error(place, $"expected one of {names}, found {JsonReaderContext.Describe(e)}");
    }

    private ColorRGBA ReadColor(JsonElement e, string place)
    {
        // Text that is not a valid hex colour falls through to the error at the end, which lists
        // the accepted forms.
        if (e.ValueKind == JsonValueKind.String && ColorRGBA.TryParseHex(e.GetString()!, out ColorRGBA c)) return c;
        if (e.ValueKind == JsonValueKind.Array)
        {
            float[] v = ReadNumbers(e, place, 3, 4, "a colour [r, g, b, a]");
            // Alpha defaults to 1 when three numbers are given.
            return new ColorRGBA(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
        }
        throw Error(place, $"expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a], found {JsonReaderContext.Describe(e)}");
    }

    private int ReadLayer(JsonElement e, string place)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            int index = _layers.IndexOf(e.GetString()!);
            if (index >= 0) return index;
        }
        throw Error(place, $"expected a layer name from layers.json, found {JsonReaderContext.Describe(e)}");
    }

    private LayerSet ReadLayerSet(JsonElement e, string place)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error(place, $"expected a list of layer names, found {JsonReaderContext.Describe(e)}");
        var set = LayerSet.None;
        int i = 0;
        // With returns the enlarged set, so its result must be assigned back. An empty list leaves
        // LayerSet.None.
        foreach (JsonElement item in e.EnumerateArray()) set = set.With(ReadLayer(item, $"{place}[{i++}]"));
        return set;
    }

    private Curve ReadCurve(JsonElement e, string place)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error(place, "expected a curve: a list of [time, value] or [time, value, inSlope, outSlope] keys");
        var keys = new List<CurveKey>();
        int i = 0;
        foreach (JsonElement key in e.EnumerateArray())
        {
            float[] v = ReadNumbers(key, $"{place}[{i++}]", 2, 4, "a key [time, value] or [time, value, inSlope, outSlope]");
            // Missing slopes are filled in: [0, 1] gets 0 for both, and [0, 1, 2] uses 2 as
            // inSlope and also as outSlope. Four numbers set them separately.
            keys.Add(new CurveKey(v[0], v[1], v.Length > 2 ? v[2] : 0f, v.Length > 3 ? v[3] : (v.Length > 2 ? v[2] : 0f)));
        }
        return new Curve(keys.ToArray());
    }

    private SceneObject ReadObjectReference(JsonElement e, string place)
    {
        string text = ReadString(e, place);
        // This yields the library's cached template itself, not a clone, so whoever holds the
        // field must instantiate it rather than change it.
        if (text.StartsWith("templates/", StringComparison.Ordinal)) return LoadTemplate(text, place);
        return ReadIdReference(e, place);
    }

    /// <summary>
    /// Resolves "#door" to the object with id "door". A '/' is refused, since the component form
    /// has no meaning where an object is wanted.
    /// </summary>
    private SceneObject ReadIdReference(JsonElement e, string place)
    {
        string text = ReadString(e, place);
        if (!text.StartsWith('#') || text.Contains('/')) throw Error(place, $"expected an object reference \"#id\", found \"{text}\"");
        return _ids.TryGetValue(text[1..], out SceneObject? obj) ? obj : throw Error(place, $"expected the id of an object in this file, but \"{text[1..]}\" is not one");
    }

    /// <summary>
    /// "#door/Mover" asks for a Mover on the object "door", and Mover must fit the field's type.
    /// Plain "#door" takes the first component there that fits the field. Unlike in overrides,
    /// subclasses and implementations count as a match.
    /// </summary>
    private object ReadComponentReference(JsonElement e, Type type, string place)
    {
        string text = ReadString(e, place);
        int slash = text.IndexOf('/');
        string idPart = slash < 0 ? text : text[..slash];
        if (!idPart.StartsWith('#')) throw Error(place, $"expected a component reference \"#id/Type\", found \"{text}\"");
        if (!_ids.TryGetValue(idPart[1..], out SceneObject? obj)) throw Error(place, $"expected the id of an object in this file, but \"{idPart[1..]}\" is not one");
        Type wanted = type;
        if (slash >= 0)
        {
            wanted = ComponentType(text[(slash + 1)..], place);
            if (!type.IsAssignableFrom(wanted)) throw Error(place, $"expected a {type.Name}, but {wanted.Name} is not one");
        }
        foreach (Component c in obj.Components)
            if (wanted.IsInstanceOfType(c)) return c;
        throw Error(place, $"expected {obj.Name} to have a {wanted.Name} component");
    }

    private EventListBase ReadEventList(JsonElement e, Type type, string place)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error(place, "expected a list of listeners { \"target\": \"#id\", \"component\": \"Type\", \"operation\": \"Name\" }");
        var list = (EventListBase)Instances.New(type);
        int i = 0;
        foreach (JsonElement l in e.EnumerateArray())
        {
            string at = $"{place}[{i++}]";
            if (l.ValueKind != JsonValueKind.Object) throw Error(at, "expected a listener object");
            RejectUnknownKeys(l, at, ListenerKeys);
            if (!l.TryGetProperty("target", out JsonElement target)) throw Error(at + ".target", "expected the listener's target \"#id\"");
            SceneObject obj = ReadIdReference(target, at + ".target");
            // Without a "component" key the listener calls an operation on the object itself.
            object listenerTarget = obj;
            if (l.TryGetProperty("component", out JsonElement comp))
            {
                Type ct = ComponentType(ReadString(comp, at + ".component"), at + ".component");
                listenerTarget = obj.Components.FirstOrDefault(ct.IsInstanceOfType) ?? throw Error(at + ".component", $"expected {obj.Name} to have a {ct.Name} component");
            }
            if (!l.TryGetProperty("operation", out JsonElement op)) throw Error(at + ".operation", "expected the name of the operation to call");
            object? argument = null;
            // Kept apart from the value because a written null argument and an absent one both
            // leave the argument null.
            bool hasArgument = l.TryGetProperty("argument", out JsonElement arg);
            if (hasArgument) argument = ReadArgument(arg, at + ".argument");
            list.AddAuthored(new AuthoredListener(listenerTarget, ReadString(op, at + ".operation"), argument, hasArgument));
        }
        _eventLists.Add((list, place));
        return list;
    }

    /// <summary>
    /// Numbers become double here, whatever the operation takes. Text beginning with '#' is read as
    /// an object reference, so it cannot be passed as plain text.
    /// </summary>
    private object? ReadArgument(JsonElement e, string place) => e.ValueKind switch
    {
        JsonValueKind.Number => e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.String when e.GetString()!.StartsWith('#') => ReadIdReference(e, place),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Null => null,
        _ => throw Error(place, "expected a number, true/false, text or \"#id\" as the argument"),
    };

    private object ReadSharedReference(string path, Type type, string place)
    {
        // The library throws ArgumentException for a malformed path and InvalidOperationException
        // when the file was already loaded as an incompatible type. Both are rethrown with the
        // place of the reference in this file.
        try
        {
            return _library.LoadShared(path, type, _layers);
        }
        catch (ArgumentException ex)
        {
            throw Error(place, ex.Message);
        }
        catch (InvalidOperationException ex)
        {
            throw Error(place, ex.Message);
        }
    }

    private object NewData(Type type, string place)
    {
        // Needs a parameterless constructor, public or not. Its initial values stand as defaults
        // for the fields the content leaves out.
        try
        {
            return Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw Error(place, $"expected nothing here: {type.Name} cannot be made from content");
        }
    }

    // ---- checks --------------------------------------------------------------------------------

    private void ExpectFileObject(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Error("$", $"expected an object, found {JsonReaderContext.Describe(root)}");
        // The version may be omitted. It is compared as a double, so 1.0 passes like 1, while the
        // text "1" does not.
        if (root.TryGetProperty("version", out JsonElement version) && (version.ValueKind != JsonValueKind.Number || version.GetDouble() != 1))
            throw Error("$.version", $"expected version 1, found {version.GetRawText()}");
    }

    /// <summary>
    /// Makes a misspelled or misplaced key an error instead of a setting that is silently ignored.
    /// </summary>
    private void RejectUnknownKeys(JsonElement e, string place, IReadOnlySet<string> known)
    {
        foreach (JsonProperty p in e.EnumerateObject())
            if (!known.Contains(p.Name))
                throw Error($"{place}.{p.Name}", $"expected one of the keys {string.Join(", ", known)}");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Error(...)" inside
    /// expressions and the compiler knows that the path ends there.
    /// </summary>
    private ContentException Error(string place, string problem) => new(_file, place, problem);
}
