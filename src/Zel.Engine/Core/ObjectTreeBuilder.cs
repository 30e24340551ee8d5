/*
 * Runs in passes over one instance per load: Build calls Create for each root, which makes an
 * object with its components and then its children, noting each transform and component in a
 * shared list. Build then walks that list to set saved fields, and walks it again to hand the
 * components to the lifecycle. The instance also serves as the read context for field values, so
 * id lookups, message wording and missing asset notes come back to it. Most faults in the data go
 * through Fail, which records them and lets the build go on.
 */
using System.Text.Json;

namespace Zel.Engine;

/// <summary>
/// Makes live scene objects from object data (a scene file or a template). All objects and components
/// are created first, then every field is set (so references between objects of the file resolve), and
/// only then are the components woken. A fault in one object (an unknown component type, a bad value, a
/// reference to nothing) is reported naming the file and the object, and the rest is built.
/// </summary>
internal sealed class ObjectTreeBuilder : IFieldReadContext
{
    private readonly string _source;
    private readonly Dictionary<string, SceneObject> _byId = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled by Create in tree order: an object's transform, its components, then its children.
    /// Fields are set and components woken in this same order, so a parent's come before its
    /// children's.
    /// </summary>
    private readonly List<(Component Component, JsonElement Fields, string Path)> _pending;
    /// <summary>
    /// Holds the notes of one field only; SetFields empties it before each read.
    /// </summary>
    private readonly List<(string Field, string Reference)> _missingAssets = new();
    // What the field being read belongs to, put into words only when a message needs it.
    private string _describingPath = "", _describingWhat = "";

    // Room for every root's transform at the start: a list of a million entries grown by doubling would copy
    // itself twenty times over, on the large-object heap.
    private ObjectTreeBuilder(string source, int roots) { _source = source; _pending = new(roots); }

    public List<string> Errors { get; } = new();

    /// <summary>Builds the trees; the new roots go under <paramref name="parent"/> or become scene roots.</summary>
    public static List<SceneObject> Build(IReadOnlyList<ObjectData> roots, Transform? parent, string source, string? rootNameSuffix, out List<string> errors)
    {
        var b = new ObjectTreeBuilder(source, roots.Count);
        var made = new List<SceneObject>(roots.Count);
        if (parent is null) Engine.Current?.ActiveScene.ReserveRoots(roots.Count);
        foreach (var r in roots) made.Add(b.Create(r, parent, "", rootNameSuffix));
        // Starts only after all roots exist, so a field in the first root can refer to an id in
        // the last.
        foreach (var (component, fields, path) in b._pending)
            if (component is Transform t) b.SetTransform(t, fields, path);
            else b.SetFields(component, fields, path, ObjectData.ComponentKeys);
        var lifecycle = Engine.Current?.Lifecycle;
        // Transforms are not announced, and a component destroyed in the meantime is skipped.
        // Without a current engine nothing is woken.
        if (lifecycle != null)
            foreach (var (component, _, _) in b._pending)
                if (component is not Transform && !component.IsDestroyed) lifecycle.Created(component);
        errors = b.Errors;
        return made;
    }

    public SceneObject? FindById(string id) => _byId.GetValueOrDefault(id);

    public string Describe(string field) => $"{_source}: object '{_describingPath}' {_describingWhat}.{field}";

    public void AssetMissing(string field, string reference) => _missingAssets.Add((field, reference));

    private SceneObject Create(ObjectData data, Transform? parent, string parentPath, string? nameSuffix)
    {
        // Built from the names in the data, without the suffix, so messages match the file:
        // "Panel" under "Menu" gives "Menu/Panel".
        var path = parentPath.Length == 0 ? data.Name : parentPath + "/" + data.Name;
        var transformType = typeof(Transform);
        if (data.TransformType is { } tt)
        {
            var found = ComponentTypes.Find(tt);
            if (found != null && typeof(Transform).IsAssignableFrom(found)) transformType = found;
            else Fail(path, $"unknown transform type '{tt}'; a plain transform is used");
        }
        var obj = new SceneObject(data.Name + nameSuffix, transformType) { Layer = data.Layer };
        if (parent != null) obj.Transform.SetParent(parent, keepWorldPosition: false);
        if (!data.Active) obj.SetActive(false);
        // Ids are shared by all roots of one Build call and compared case-sensitively. The first
        // holder keeps the id; a later object is still built.
        if (data.Id is { } id && !_byId.TryAdd(id, obj)) Fail(path, $"the id '{id}' is used twice; references go to the first object");
        _pending.Add((obj.Transform, data.Transform, path));

        foreach (var c in data.Components)
        {
            var type = ComponentTypes.Find(c.TypeName);
            if (type is null) { Fail(path, $"unknown component type '{c.TypeName}'"); continue; }
            if (typeof(Transform).IsAssignableFrom(type)) { Fail(path, $"'{c.TypeName}' is a transform; give it as \"transform\": {{\"type\": ...}}"); continue; }
            Component component;
            // Accepts a non-public parameterless constructor. An exception thrown inside the
            // constructor arrives wrapped, so the message is taken from the inner one; only this
            // component is dropped.
            try { component = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
            catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
            {
                Fail(path, $"component '{c.TypeName}' cannot be created: {(e.InnerException ?? e).Message}");
                continue;
            }
            // Set before the component joins the object and long before it wakes. Any value other
            // than true or false leaves the component's own default.
            if (component is Behaviour b && c.Fields.TryGetProperty("enabled", out var ev) && ev.ValueKind is JsonValueKind.True or JsonValueKind.False)
                b.SetEnabledQuietly(ev.ValueKind == JsonValueKind.True);
            obj.AddPrepared(component, wake: false);
            _pending.Add((component, c.Fields, path));
        }
        // Children get no suffix, so only roots are renamed. Depth of recursion follows the
        // nesting of the data.
        foreach (var child in data.Children) Create(child, obj.Transform, path, null);
        return obj;
    }

    private void SetTransform(Transform t, JsonElement fields, string path)
    {
        Describing(path, "transform");
        // A bad placement value is reported, and the saved fields of a derived transform are still
        // read below.
        try { TransformPlacement.Read(fields).ApplyTo(t); }
        catch (FormatException e) { Fail(path, $"transform: {e.Message}"); }
        SetFields(t, fields, path, ObjectData.TransformKeys);
    }

    private void SetFields(Component c, JsonElement fields, string path, string[] reserved)
    {
        var type = c.GetType();
        foreach (var property in fields.EnumerateObject())
        {
            if (IsReserved(property, reserved)) continue;
            var key = property.Name;
            var member = SavedMembers.Find(type, key);
            if (member is null) { Fail(path, $"{type.Name} has no saved field '{key}'"); continue; }
            Describing(path, type.Name);
            // Must come before the read, or the listener would hear again of assets missing from
            // an earlier field.
            _missingAssets.Clear();
            try
            {
                // The listener is told after the value is set, so it can react to the null. If
                // reading or setting throws one of the caught exceptions, it is not told, and the
                // loop goes on to the next key.
                member.Set(c, FieldValues.Read(property.Value, member.Type, this, member.Name));
                if (c is IMissingAssetListener listener) TellMissing(listener, c);
            }
            catch (FormatException e) { Fail(path, $"{type.Name}.{member.Name}: {e.Message}"); }
            catch (System.Reflection.TargetInvocationException e) { Fail(path, $"{type.Name}.{member.Name}: {e.InnerException?.Message}"); }
            catch (ArgumentException e) { Fail(path, $"{type.Name}.{member.Name}: {e.Message}"); }
        }
    }

    private static bool IsReserved(JsonProperty property, string[] reserved)
    {
        foreach (var key in reserved) if (property.NameEquals(key)) return true;
        return false;
    }

    private void Describing(string path, string what) => (_describingPath, _describingWhat) = (path, what);

    private void TellMissing(IMissingAssetListener listener, Component c)
    {
        foreach (var (field, reference) in _missingAssets)
        {
            // A listener that throws is reported against its component, and the remaining notes
            // are still delivered.
            try { listener.OnAssetMissing(field, reference); }
            catch (Exception e) { Engine.ReportComponentError(c, nameof(IMissingAssetListener.OnAssetMissing), e); }
        }
    }

    private void Fail(string path, string problem)
    {
        var line = $"{_source}: object '{path}': {problem}";
        Errors.Add(line);
        ConsoleLog.Error(line);
    }
}
