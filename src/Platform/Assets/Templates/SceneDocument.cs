/*
 * Reads template or scene JSON into a tree of nodes in one recursive walk, stopping with a
 * DocumentException that names the place of the error. On the way, ids are reserved and each
 * reference in a field value is noted; Parse checks the noted ids only after the walk, when all
 * objects and components are known. Later the asset references are resolved by AssetTemplate and
 * SceneAsset, and FieldValues uses FindObject and FindComponent to turn ids into nodes.
 */
using System.Text.Json;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Assets.Templates;

/// <summary>
/// A template or scene as JSON: root scene objects, each with its transform, components and children.
/// <code>
/// { "objects": [ {
///     "id": 1, "name": "Dialog", "active": true, "layer": 5, "tag": "Untagged",
///     "transform": { "type": "...", "position": [0, 0, 0], "rotation": [0, 0, 0], "scale": [1, 1, 1], "fields": { } },
///     "components": [ { "id": 2, "type": "Tidewharf.Platform.Core.Camera", "enabled": true, "fields": { "FieldOfView": 50 } } ],
///     "children": [ ... ] } ] }
/// </code>
/// Everything but "objects" and a component's "type" may be left out. Rotations are [x, y, z] Euler degrees or an
/// [x, y, z, w] quaternion. Field values are numbers, strings, booleans, arrays, <c>{ "ref": id }</c> for an object or
/// component of this document (by local id, unique in the document) and <c>{ "asset": "Assets/..." }</c> for an asset.
/// Parsing checks the structure and the ids; component types and field names are checked when instantiating,
/// against the component registry.
/// </summary>
public sealed class SceneDocument
{
    /// <summary>
    /// Holds only objects that have an id, each added once its node is complete.
    /// </summary>
    private readonly Dictionary<int, ObjectNode> objectIds = [];
    private readonly Dictionary<int, (ComponentNode Component, ObjectNode Owner)> componentIds = [];
    /// <summary>
    /// Keeps each mention of an asset with its own path, repeats included; ResolveAssets skips
    /// paths it has already found.
    /// </summary>
    private readonly List<AssetReference> assets = [];
    /// <summary>
    /// Ids that field values refer to, held back until the whole tree is read because a field may
    /// name an object further down.
    /// </summary>
    private readonly List<(int Id, string Path)> refs = [];
    /// <summary>
    /// Shared by objects and components, so an object and a component cannot have the same id. The
    /// two dictionaries could not do this check: an object enters them only after its children are
    /// read, so a child repeating its parent's id would go unnoticed.
    /// </summary>
    private readonly HashSet<int> usedIds = [];

    private SceneDocument(string name) => Name = name;

    /// <summary>The document's name in errors: its asset path or file path.</summary>
    public string Name { get; }

    /// <summary>
    /// Set as the last step of Parse, so it is filled in any document that Parse returns.
    /// </summary>
    public IReadOnlyList<ObjectNode> Roots { get; private set; } = [];

    /// <summary>Every asset reference, in document order.</summary>
    public IReadOnlyList<AssetReference> AssetReferences => assets;

    /// <summary>
    /// An empty "objects" array is accepted unless a single root is required. The name is used only
    /// to label errors.
    /// </summary>
    public static SceneDocument Parse(string json, string name, bool requireSingleRoot)
    {
        ArgumentNullException.ThrowIfNull(json);
        var document = new SceneDocument(name);
        // The parsed JSON is released when this method ends, so nothing kept in the nodes may
        // still point into it; ReadFields clones its values for that reason.
        using var parsed = JsonFields.Parse(json, name);
        var root = JsonFields.Object(parsed.RootElement, name, "$");
        JsonFields.RejectUnknown(root, name, "$", "objects");
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new DocumentException(name, "$.objects", "a document needs an \"objects\" array");
        var roots = new List<ObjectNode>();
        var i = 0;
        foreach (var item in objects.EnumerateArray()) roots.Add(document.ReadObject(item, $"$.objects[{i++}]"));
        if (requireSingleRoot && roots.Count != 1)
            throw new DocumentException(name, "$.objects", $"a template has exactly one root object, this one has {roots.Count}");
        // Component ids count as well as object ids. If a field says { "ref": 7 } and nothing has
        // the id 7, the error names that field's path.
        foreach (var (id, path) in document.refs)
        {
            if (!document.objectIds.ContainsKey(id) && !document.componentIds.ContainsKey(id))
                throw new DocumentException(name, path, $"no object or component has the id {id}");
        }
        document.Roots = roots;
        return document;
    }

    /// <summary>
    /// Returns null for an unknown id and for 0, which is not stored.
    /// </summary>
    internal ObjectNode? FindObject(int id) => objectIds.GetValueOrDefault(id);

    /// <summary>
    /// A plain default lookup would give a tuple of two null nodes for an unknown id, which callers
    /// could not tell from a hit by testing for null; hence the explicit null.
    /// </summary>
    internal (ComponentNode Component, ObjectNode Owner)? FindComponent(int id) =>
        componentIds.TryGetValue(id, out var found) ? found : null;

    /// <summary>
    /// Reads the object, then its components, then its children depth first, which gives the
    /// references their document order. The node is built last because it takes the finished lists.
    /// </summary>
    private ObjectNode ReadObject(JsonElement element, string path)
    {
        JsonFields.Object(element, Name, path);
        JsonFields.RejectUnknown(element, Name, path, "id", "name", "active", "layer", "tag", "transform", "components", "children");
        var id = ReadId(element, path);
        // Reserved before the components and children are read, so when one of them repeats this
        // id, the error points at the repetition.
        Reserve(id, path);
        var objectName = JsonFields.Optional(element, "name") is { } n ? JsonFields.String(n, Name, path + ".name") : "New Object";
        // A missing "active" makes the left side true, so objects are active by default; the
        // "enabled" flag of components is read the same way.
        var active = JsonFields.Optional(element, "active") is not { } a || JsonFields.Bool(a, Name, path + ".active");
        // Layers run from 0 to 31, and an object that names none is on layer 0.
        var layer = JsonFields.Optional(element, "layer") is { } l ? (int)JsonFields.Integer(l, Name, path + ".layer", 0, 31) : 0;
        var tag = JsonFields.Optional(element, "tag") is { } t ? JsonFields.String(t, Name, path + ".tag") : SceneObject.DefaultTag;
        var transform = JsonFields.Optional(element, "transform") is { } tr ? ReadTransform(tr, path + ".transform") : TransformNode.Identity(path + ".transform");
        var components = new List<ComponentNode>();
        if (JsonFields.Optional(element, "components") is { } list)
        {
            if (list.ValueKind != JsonValueKind.Array) throw JsonFields.Wrong(Name, path + ".components", "an array", list);
            var i = 0;
            foreach (var item in list.EnumerateArray()) components.Add(ReadComponent(item, $"{path}.components[{i++}]"));
        }
        var children = new List<ObjectNode>();
        if (JsonFields.Optional(element, "children") is { } kids)
        {
            if (kids.ValueKind != JsonValueKind.Array) throw JsonFields.Wrong(Name, path + ".children", "an array", kids);
            var i = 0;
            foreach (var item in kids.EnumerateArray()) children.Add(ReadObject(item, $"{path}.children[{i++}]"));
        }
        var node = new ObjectNode(id, objectName, active, layer, tag, transform, components, children, path);
        // An id of 0 means none was given and many nodes may have it, so it is not indexed.
        if (id != 0) objectIds[id] = node;
        // Components are indexed here and not in ReadComponent, because the entry also holds the
        // owning object, which exists only now.
        foreach (var component in components)
        {
            if (component.Id != 0) componentIds[component.Id] = (component, node);
        }
        return node;
    }

    /// <summary>
    /// Each part left out takes its identity value, so a transform with only a "position" keeps the
    /// identity rotation and scale. A missing "type" stays null.
    /// </summary>
    private TransformNode ReadTransform(JsonElement element, string path)
    {
        JsonFields.Object(element, Name, path);
        JsonFields.RejectUnknown(element, Name, path, "type", "position", "rotation", "scale", "fields");
        var type = JsonFields.Optional(element, "type") is { } t ? JsonFields.String(t, Name, path + ".type") : null;
        var identity = TransformNode.Identity(path);
        var position = JsonFields.Optional(element, "position") is { } p ? JsonFields.Vector3(p, Name, path + ".position") : identity.Position;
        var rotation = JsonFields.Optional(element, "rotation") is { } r ? JsonFields.Rotation(r, Name, path + ".rotation") : identity.Rotation;
        var scale = JsonFields.Optional(element, "scale") is { } s ? JsonFields.Vector3(s, Name, path + ".scale") : identity.Scale;
        return new TransformNode(type, position, rotation, scale, ReadFields(element, path), path);
    }

    private ComponentNode ReadComponent(JsonElement element, string path)
    {
        JsonFields.Object(element, Name, path);
        JsonFields.RejectUnknown(element, Name, path, "id", "type", "enabled", "fields");
        if (!element.TryGetProperty("type", out var type)) throw new DocumentException(Name, path, "a component needs \"type\"");
        var typeName = JsonFields.String(type, Name, path + ".type");
        var enabled = JsonFields.Optional(element, "enabled") is not { } e || JsonFields.Bool(e, Name, path + ".enabled");
        var id = ReadId(element, path);
        Reserve(id, path);
        return new ComponentNode(id, typeName, enabled, ReadFields(element, path), path);
    }

    /// <summary>
    /// Serves transforms and components alike, and returns an empty list, not null, when there is
    /// no "fields" member.
    /// </summary>
    private List<FieldNode> ReadFields(JsonElement owner, string ownerPath)
    {
        var fields = new List<FieldNode>();
        if (JsonFields.Optional(owner, "fields") is not { } element) return fields;
        var path = ownerPath + ".fields";
        JsonFields.Object(element, Name, path);
        foreach (var property in element.EnumerateObject())
        {
            var fieldPath = JsonFields.Member(path, property.Name);
            ScanValue(property.Value, fieldPath);
            // Clone detaches the value from the parsed JSON, which is disposed when Parse ends,
            // while the plan reads the value later.
            fields.Add(new FieldNode(property.Name, property.Value.Clone(), fieldPath));
        }
        return fields;
    }

    /// <summary>Collects references inside a field value and checks their form; plain values are checked against the field's type later.</summary>
    private void ScanValue(JsonElement value, string path)
    {
        // Strings, numbers, booleans and null have no case here since they cannot hold a
        // reference. Arrays are searched at any depth, with the index added to the path.
        switch (value.ValueKind)
        {
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in value.EnumerateArray()) ScanValue(item, $"{path}[{i++}]");
                break;
            case JsonValueKind.Object:
                // An object in a field value is either a reference or an error, so { "x": 1 }
                // already fails here, before the field's type is known.
                if (FieldValues.TryReadReference(value, Name, path, out var id, out var asset))
                {
                    if (asset is not null) assets.Add(new AssetReference(asset, path));
                    else refs.Add((id, path));
                    break;
                }
                throw new DocumentException(Name, path, "an object value must be { \"ref\": id } or { \"asset\": \"path\" }");
        }
    }

    /// <summary>
    /// Add returns false for an id that is already there, so the path in the error is that of the
    /// second use. Nodes without an id pass 0 and are not compared.
    /// </summary>
    private void Reserve(int id, string path)
    {
        if (id != 0 && !usedIds.Add(id)) throw new DocumentException(Name, path + ".id", $"the id {id} is used twice");
    }

    /// <summary>
    /// The lowest id a document may write is 1, so a result of 0 can only mean that the id was left
    /// out.
    /// </summary>
    private int ReadId(JsonElement element, string path) =>
        JsonFields.Optional(element, "id") is { } id ? (int)JsonFields.Integer(id, Name, path + ".id", 1, int.MaxValue) : 0;
}
