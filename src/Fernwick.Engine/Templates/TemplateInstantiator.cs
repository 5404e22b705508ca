namespace Fernwick.Engine;

/// <summary>
/// Builds live scene objects from a checked template. The roots are held inactive while the tree is
/// built, so no component hook runs before every object, component and field value of the copy
/// exists; activating the roots at the end then runs the hooks in the engine's usual order, and
/// objects the template marks inactive keep their components waiting.
/// </summary>
static class TemplateInstantiator
{
    public static IReadOnlyList<SceneObject> Create(Template template, IReadOnlyList<TemplateObjectNode> roots,
        IAssetResolver? resolver, Transform? parent)
    {
        // Without a world there is nothing to build into: a programming error, not a template fault.
        _ = World.Current;
        var context = new InstanceContext(template.DocumentPath, template.ObjectCount, template.ComponentCount, resolver);
        var made = new List<SceneObject>(roots.Count);
        var place = roots.Count > 0 ? roots[0].Pointer : JsonPointer.Root;
        try
        {
            foreach (var root in roots)
            {
                place = root.Pointer;
                CreateTree(root, null, context, made, ref place);
            }
            foreach (var component in template.Components)
            {
                var target = context.Components[component.Index];
                foreach (var field in component.Fields)
                {
                    place = JsonPointer.Key(component.FieldsPointer, field.Member.Name);
                    field.Member.SetValue(target, field.Value.Build(context));
                }
                if (component.Enabled is { } enabled) ((Behaviour)target).enabled = enabled;
            }
            // Rectangle values were written as fields: place the rectangles, parents first
            // (components are in document order, which lists parents before children).
            foreach (var component in template.Components)
                if (context.Components[component.Index] is RectTransform rect) rect.ForceUpdateRectTransforms();
            place = JsonPointer.Root;
            if (parent is not null)
                foreach (var root in made) root.transform.SetParent(parent, false);
        }
        catch (Exception e)
        {
            // Leave nothing half-built behind in the scene.
            foreach (var root in made) EngineObject.DestroyImmediate(root);
            if (e is TemplateException) throw;
            throw new TemplateException(template.DocumentPath, JsonPointer.Display(place), $"instantiation failed: {e.Message}", e);
        }
        for (var i = 0; i < made.Count; i++)
            if (roots[i].Active) made[i].SetActive(true);
        return made;
    }

    static void CreateTree(TemplateObjectNode node, Transform? parent, InstanceContext context, List<SceneObject> roots, ref string place)
    {
        place = node.Pointer;
        var created = new SceneObject(node.Name);
        if (parent is null) roots.Add(created);
        // A root stays inactive until the whole copy is built; children take their own flag at once,
        // which is safe because they sit under the inactive root.
        if (parent is not null) created.transform.SetParent(parent, false);
        created.SetActive(parent is not null && node.Active);
        context.Objects[node.Index] = created;
        created.tag = node.Tag;
        created.layer = node.Layer;
        var transform = created.transform;
        transform.localPosition = node.LocalPosition;
        transform.localRotation = Quaternion.Euler(node.LocalEulerAngles.x, node.LocalEulerAngles.y, node.LocalEulerAngles.z);
        transform.localScale = node.LocalScale;
        foreach (var component in node.Components)
        {
            place = component.Pointer;
            context.Components[component.Index] = created.AddComponent(component.Type);
        }
        // A component may have replaced the transform (a rectangle transform): children go under the current one.
        foreach (var child in node.Children) CreateTree(child, created.transform, context, roots, ref place);
    }
}
