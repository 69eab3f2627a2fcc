using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Assets.Templates;

/// <summary>
/// Makes scene objects from a document. Everything that can fail (unknown types, unknown fields, values of the
/// wrong kind, references to the wrong kind of thing) is checked first, so a bad document creates nothing.
/// Then the hierarchy is built under an inactive root, components are added, fields and placement are set, and
/// the root is given its own active flag last: the creation step (<see cref="Behaviour.OnCreate"/>) of every
/// component then runs with all fields and references in place, in hierarchy order, and only for objects that
/// end up active in the hierarchy (the others run it when first activated).
/// </summary>
internal static class TemplateInstantiator
{
    public static List<SceneObject> Instantiate(SceneDocument document, IReadOnlyDictionary<string, Asset> assets, Transform? parent, ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(registry);
        if (parent is not null && !EngineObject.IsAlive(parent)) throw new ArgumentException("The parent is destroyed.", nameof(parent));
        var plan = Plan(document, assets, registry);
        return Build(document.Roots, plan, parent);
    }

    private static TemplatePlan Plan(SceneDocument document, IReadOnlyDictionary<string, Asset> assets, ComponentRegistry registry)
    {
        var plan = new TemplatePlan(document, assets);
        var nodes = new List<ObjectNode>();
        foreach (var root in document.Roots) Collect(root, nodes);
        foreach (var node in nodes)
        {
            if (node.Transform.TypeName is { } transformName)
            {
                if (!registry.TryGetTransform(transformName, out var type, out var create))
                    throw new DocumentException(document.Name, node.Transform.Path + ".type", $"unknown transform kind \"{transformName}\" (not in the component registry)");
                plan.Transforms[node] = (type, create);
            }
            else
            {
                registry.TryGetTransform(typeof(Transform).FullName!, out var type, out var create);
                plan.Transforms[node] = (type, create);
            }
            foreach (var component in node.Components)
            {
                if (!registry.TryGet(component.TypeName, out var registration))
                    throw new DocumentException(document.Name, component.Path + ".type", $"unknown component type \"{component.TypeName}\" (not in the component registry)");
                plan.Components[component] = registration;
            }
        }
        foreach (var node in nodes)
        {
            plan.Fields[node.Transform] = Fields(plan.Transforms[node].Type, node.Transform.Fields, plan);
            foreach (var component in node.Components) plan.Fields[component] = Fields(plan.Components[component].FieldsType, component.Fields, plan);
        }
        return plan;
    }

    private static List<(SerializedMember, Func<TemplateBuild, object?>)> Fields(Type type, IReadOnlyList<FieldNode> fields, TemplatePlan plan)
    {
        var members = SerializedMembers.For(type);
        var result = new List<(SerializedMember, Func<TemplateBuild, object?>)>(fields.Count);
        foreach (var field in fields)
        {
            if (!members.TryGetValue(field.Name, out var member))
            {
                var known = members.Count == 0 ? "it has none" : "it has: " + string.Join(", ", members.Keys.Order(StringComparer.Ordinal));
                throw new DocumentException(plan.Document.Name, field.Path, $"{type.Name} has no serialized field \"{field.Name}\" ({known})");
            }
            result.Add((member, FieldValues.Compile(member.ValueType, field.Value, plan, field.Path)));
        }
        return result;
    }

    /// <summary>
    /// Builds every root in one pass, so a reference may point into another root of the same document; the roots
    /// get their own active flags last, in document order.
    /// </summary>
    private static List<SceneObject> Build(IReadOnlyList<ObjectNode> roots, TemplatePlan plan, Transform? parent)
    {
        var build = new TemplateBuild();
        var rootObjects = new List<SceneObject>(roots.Count);
        foreach (var root in roots)
        {
            var rootObject = Create(root, plan, build, parent);
            rootObject.SetActive(false);
            rootObjects.Add(rootObject);
            foreach (var child in root.Children) CreateTree(child, rootObject.Transform, plan, build);
        }
        foreach (var (node, sceneObject) in build.Order)
        {
            foreach (var component in node.Components)
            {
                var registration = plan.Components[component];
                var instance = registration.Create();
                sceneObject.AttachComponent(instance);
                registration.Attached?.Invoke(instance);
                build.Components[component] = instance;
            }
        }
        foreach (var (node, sceneObject) in build.Order)
        {
            Apply(plan.Fields[node.Transform], sceneObject.Transform, build);
            foreach (var component in node.Components)
            {
                var instance = build.Components[component];
                var target = plan.Components[component].SerializedTarget?.Invoke(instance) ?? instance;
                Apply(plan.Fields[component], target, build);
                if (target is Behaviour behaviour) behaviour.Enabled = component.Enabled;
            }
        }
        for (var i = 0; i < roots.Count; i++) rootObjects[i].SetActive(roots[i].Active);
        return rootObjects;
    }

    private static void CreateTree(ObjectNode node, Transform parent, TemplatePlan plan, TemplateBuild build)
    {
        var sceneObject = Create(node, plan, build, parent);
        sceneObject.SetActive(node.Active);
        foreach (var child in node.Children) CreateTree(child, sceneObject.Transform, plan, build);
    }

    private static SceneObject Create(ObjectNode node, TemplatePlan plan, TemplateBuild build, Transform? parent)
    {
        var sceneObject = plan.Transforms[node].Create(node.Name);
        sceneObject.Layer = node.Layer;
        sceneObject.Tag = node.Tag;
        if (parent is not null) sceneObject.Transform.SetParent(parent, worldPositionStays: false);
        var transform = sceneObject.Transform;
        transform.LocalPosition = node.Transform.Position;
        transform.LocalRotation = node.Transform.Rotation;
        transform.LocalScale = node.Transform.Scale;
        build.Objects[node] = sceneObject;
        build.Order.Add((node, sceneObject));
        return sceneObject;
    }

    private static void Apply(List<(SerializedMember Member, Func<TemplateBuild, object?> Value)> fields, object target, TemplateBuild build)
    {
        foreach (var (member, value) in fields) member.SetValue(target, value(build));
    }

    private static void Collect(ObjectNode node, List<ObjectNode> into)
    {
        into.Add(node);
        foreach (var child in node.Children) Collect(child, into);
    }
}
