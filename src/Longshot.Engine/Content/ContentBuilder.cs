namespace Longshot.Engine;

/// <summary>Builds checked plans into scene objects: scenes on the main thread, template prototypes (which belong to no world) on any.</summary>
internal static class ContentBuilder
{
    /// <summary>Builds the roots of a scene. They are not yet adopted by the world and no created handler has run.</summary>
    public static List<SceneObject> BuildScene(ScenePlan plan, World world)
    {
        var context = new BuildContext(world.Content);
        var roots = new List<SceneObject>();
        foreach (var r in plan.Roots) roots.Add(MakeObject(r, null, world, context));
        SetFields(context);
        return roots;
    }

    /// <summary>
    /// Builds the roots of a scene for no world, on any thread, as <see cref="BuildScene"/> would: the
    /// load adopts them later, numbering the components in <see cref="BuiltScene.Attached"/>'s order.
    /// </summary>
    public static BuiltScene BuildSceneAhead(ScenePlan plan, ContentLibrary library)
    {
        var context = new BuildContext(library) { Attached = new List<Component>() };
        var roots = new List<SceneObject>();
        foreach (var r in plan.Roots) roots.Add(MakeObject(r, null, null, context));
        SetFields(context);
        return new BuiltScene(plan, roots, context.Attached);
    }

    /// <summary>Builds a template's prototype: an object tree that belongs to no world and is only ever copied.</summary>
    public static SceneObject BuildTemplate(TemplatePlan plan, ContentLibrary library)
    {
        var context = new BuildContext(library);
        var root = MakeObject(plan.Root, null, null, context);
        SetFields(context);
        root.InitialiseHierarchy(true);
        return root;
    }

    private static SceneObject MakeObject(ObjectPlan plan, SceneObject? parent, World? owner, BuildContext context)
    {
        SceneObject obj;
        if (plan.Template is not null)
        {
            var prototype = context.Library.Template(plan.Template.Name).Prototype();
            obj = ObjectCopier.Copy(prototype, owner, context.Attached);
            obj.Name = plan.Name;
            if (plan.HasTag) obj.Tag = plan.Tag;
            if (!plan.Active) obj.SetActiveSelfDuringBuild(false);
            ApplyEdits(plan, obj, context);
        }
        else
        {
            obj = new SceneObject(plan.Name, owner) { Tag = plan.Tag };
            obj.SetActiveSelfDuringBuild(plan.Active);
            foreach (var c in plan.Components)
            {
                var component = ComponentFactory.Create(c.Type);
                obj.AttachUncreated(component);
                context.Attached?.Add(component);
            }
        }
        if (plan.Template is null || plan.HasPosition) obj.Transform.LocalPosition = plan.Position;
        if (plan.Template is null || plan.HasRotation) obj.Transform.LocalRotation = plan.Rotation;
        if (plan.Template is null || plan.HasScale) obj.Transform.LocalScale = plan.Scale;
        parent?.AddChildDuringBuild(obj);
        context.Built[plan] = obj;
        foreach (var child in plan.Children) MakeObject(child, obj, owner, context);
        return obj;
    }

    /// <summary>Adds the copy's components and picks the components its overrides set; their fields are set with the others once all objects exist.</summary>
    private static void ApplyEdits(ObjectPlan plan, SceneObject copy, BuildContext context)
    {
        foreach (var edit in plan.Added)
        {
            var component = ComponentFactory.Create(edit.Component.Type);
            At(copy, edit.Path).AttachUncreated(component);
            context.Attached?.Add(component);
            context.CopyFields.Add((component, edit.Component));
        }
        foreach (var edit in plan.Overrides)
        {
            var target = At(copy, edit.Path);
            Component? found = null;
            foreach (var c in target.Components)
                if (edit.Component.Type.IsInstanceOfType(c)) { found = c; break; }
            context.CopyFields.Add((found!, edit.Component));
        }
    }

    private static SceneObject At(SceneObject copy, string path) => path.Length == 0 ? copy : copy.Child(path)!;

    private static void SetFields(BuildContext context)
    {
        foreach (var (plan, obj) in context.Built)
        {
            if (plan.Template is not null) continue;
            for (int i = 0; i < plan.Components.Count; i++)
            {
                var component = obj.Components[i];
                foreach (var (field, value) in plan.Components[i].Fields)
                    field.SetValue(component, value.Make(context));
            }
        }
        foreach (var (component, plan) in context.CopyFields)
            foreach (var (field, value) in plan.Fields)
                field.SetValue(component, value.Make(context));
    }
}
