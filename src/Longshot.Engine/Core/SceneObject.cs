using System.Numerics;
using System.Text;

namespace Longshot.Engine;

/// <summary>
/// An object of a scene: a name, a tag, an activity flag, a transform, children and components.
/// Objects built for a template are never part of a world; copies of them are.
/// </summary>
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    internal SceneObject(string name, World? world)
    {
        Name = name;
        World = world;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = DefaultTag;
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }

    /// <summary>The world the object lives in; null for template objects.</summary>
    public World? World { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>True once the object has been handed to a world (it starts, runs and draws).</summary>
    internal bool InWorld { get; set; }

    internal bool KeptAcrossLoads { get; set; }
    internal bool DestroyQueued { get; set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>The object and all its parents are active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public IReadOnlyList<SceneObject> Children => children;
    public int ChildCount => children.Count;
    public IReadOnlyList<Component> Components => components;

    public SceneObject Child(int index) => children[index];

    /// <summary>Child by name, or a path of names separated by '/'; null when absent.</summary>
    public SceneObject? Child(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            SceneObject? at = this;
            foreach (var part in nameOrPath.Split('/'))
            {
                at = at.Child(part);
                if (at is null) return null;
            }
            return at;
        }
        for (int i = 0; i < children.Count; i++)
            if (children[i].Name == nameOrPath) return children[i];
        return null;
    }

    /// <summary>The topmost object of this object's hierarchy.</summary>
    public SceneObject Root
    {
        get
        {
            var at = this;
            while (at.Parent is not null) at = at.Parent;
            return at;
        }
    }

    /// <summary>"Parent/Child/Grandchild": how logs and traces name the object.</summary>
    public string Path
    {
        get
        {
            if (Parent is null) return Name;
            var sb = new StringBuilder(Name);
            for (var p = Parent; p is not null; p = p.Parent) sb.Insert(0, '/').Insert(0, p.Name);
            return sb.ToString();
        }
    }

    public bool IsInside(SceneObject ancestor)
    {
        for (var at = this; at is not null; at = at.Parent)
            if (ReferenceEquals(at, ancestor)) return true;
        return false;
    }

    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (activeSelf == active) return;
        activeSelf = active;
        World?.TraceActivation(this, active);
        RefreshHierarchyActivity();
    }

    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        ThrowIfDestroyed();
        if (ReferenceEquals(parent, Parent)) return;
        if (parent is not null && parent.IsInside(this))
            throw new InvalidOperationException($"{Path} cannot become a child of its own descendant {parent.Path}.");
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        bool wasRoot = Parent is null;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (World is not null && InWorld)
        {
            if (wasRoot && parent is not null) World.RemoveRoot(this);
            else if (!wasRoot && parent is null) World.AddRoot(this);
        }
        if (keepWorldPose)
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
        }
        RefreshHierarchyActivity();
    }

    /// <summary>Keeps this object (it must be a root) when another scene is loaded.</summary>
    public void KeepAcrossLoads()
    {
        ThrowIfDestroyed();
        Root.KeptAcrossLoads = true;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent(ComponentFactory.Create(type));

    /// <summary>Adds a component whose fields <paramref name="setUp"/> sets before its created handler runs, as a content file would.</summary>
    public T AddComponent<T>(Action<T> setUp) where T : Component, new()
    {
        var component = new T();
        setUp(component);
        return (T)AddComponent(component);
    }

    internal Component AddComponent(Component component)
    {
        ThrowIfDestroyed();
        AttachUncreated(component);
        World?.NotifyCreated(component);
        if (InWorld && ActiveInHierarchy) World!.QueueStart(component);
        return component;
    }

    /// <summary>Attaches a component without running its created handler (the builder runs them once all fields are set).</summary>
    internal void AttachUncreated(Component component)
    {
        component.Attach(this, World?.NextComponentSequence() ?? 0);
        components.Add(component);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T found) return found;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i])) return components[i];
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T found) into.Add(found);
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T? GetComponentInParents<T>() where T : class
    {
        for (var at = this; at is not null; at = at.Parent)
        {
            var found = at.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Calls the one-argument operation named <paramref name="operation"/> on every component of
    /// this object and of each of its parents that has one. No receiver is required.
    /// Objects that are not active in the hierarchy do not receive.
    /// </summary>
    public int SendUpwards(string operation, object? argument)
    {
        int delivered = 0;
        for (var at = this; at is not null; at = at.Parent)
        {
            if (!at.ActiveInHierarchy) continue;
            var list = at.components;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                var invoker = Operations.OneArgument(c.GetType(), operation, argument?.GetType());
                if (invoker is null) continue;
                delivered++;
                try { invoker(c, argument); }
                catch (Exception e) when (World is not null) { World.ReportFault(c, operation, e); }
            }
        }
        return delivered;
    }

    public override string ToString() => Path;

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Scene object {Name} was destroyed.");
    }

    internal void AddChildDuringBuild(SceneObject child)
    {
        child.Parent = this;
        children.Add(child);
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    /// <summary>Sets the activity flags without side effects (used while building objects).</summary>
    internal void SetActiveSelfDuringBuild(bool active) => activeSelf = active;

    internal void RefreshHierarchyActivity()
    {
        bool parentActive = Parent?.ActiveInHierarchy ?? true;
        UpdateHierarchy(parentActive);
    }

    private void UpdateHierarchy(bool parentActive)
    {
        bool now = parentActive && activeSelf && !IsDestroyed;
        if (now != ActiveInHierarchy)
        {
            ActiveInHierarchy = now;
            if (InWorld && World is not null)
            {
                if (now) World.OnBecameActive(this);
                else World.OnBecameInactive(this);
            }
        }
        for (int i = 0; i < children.Count; i++) children[i].UpdateHierarchy(now);
    }

    /// <summary>Recomputes the hierarchy flags of a freshly built tree without notifying anyone.</summary>
    internal void InitialiseHierarchy(bool parentActive)
    {
        ActiveInHierarchy = parentActive && activeSelf;
        for (int i = 0; i < children.Count; i++) children[i].InitialiseHierarchy(ActiveInHierarchy);
    }

    internal void CollectDepthFirst(List<SceneObject> into)
    {
        into.Add(this);
        for (int i = 0; i < children.Count; i++) children[i].CollectDepthFirst(into);
    }
}
