using Lumotune.Engine.Scenes;

namespace Lumotune.Engine.Core;

/// <summary>
/// A node of a scene: a name, a transform, children and components. An object built with
/// <c>new</c> is detached until it is added to a scene (<see cref="Scene.Add"/>) or parented under an
/// object that is in one; only objects in a loaded scene run their components.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<SceneObject> ChildList = [];
    internal readonly List<Component> ComponentList = [];
    private bool activeSelf = true;

    public SceneObject(string name = "SceneObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public SceneObject(string name, SceneObject parent)
        : this(name) => SetParent(parent);

    public string Name { get; set; }

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => ChildList;

    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>The scene this object (or its root) belongs to; null while detached.</summary>
    public Scene? Scene { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>True while a <see cref="Rendering.Canvas"/> is attached: the origin of canvas space for the subtree.</summary>
    public bool IsCanvasRoot => CanvasCount > 0;

    internal int CanvasCount { get; set; }

    /// <summary>Where the render pass last listed this object, so a rebuild finds what it knew of it.</summary>
    internal int RenderSlot { get; set; } = -1;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
            {
                if (!o.activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The loop running this object's scene, or null while detached or unloaded.</summary>
    public EngineLoop? Loop => Scene is { IsLoaded: true } scene ? scene.Manager.Loop : null;

    /// <summary>The loop of the scene this object is in, loaded or not (hooks run through it to have their errors logged).</summary>
    internal EngineLoop? OwningLoop => Scene?.Manager.Loop;

    internal bool IsLiveInHierarchy => !IsDestroyed && Scene is { IsLoaded: true } && ActiveInHierarchy;

    public int SiblingIndex => Parent is not null ? Parent.ChildList.IndexOf(this) : Scene?.RootList.IndexOf(this) ?? 0;

    public void SetActive(bool active)
    {
        if (activeSelf == active)
        {
            return;
        }

        activeSelf = active;
        RefreshSubtree();
    }

    /// <summary>Moves the object under <paramref name="parent"/> (or to its scene's roots when null).</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
            }
        }

        var world = keepWorldPosition ? Transform.Position : default;
        var scene = Scene;
        if (Parent is not null)
        {
            Parent.ChildList.Remove(this);
        }
        else
        {
            scene?.RootList.Remove(this);
        }

        Parent = parent;
        if (parent is not null)
        {
            parent.ChildList.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        else
        {
            scene?.RootList.Add(this);
        }

        if (keepWorldPosition)
        {
            Transform.Position = world;
        }

        ShapeChanged(scene);
        RefreshSubtree();
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent is not null ? Parent.ChildList : Scene?.RootList;
        if (list is null)
        {
            return;
        }

        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        ShapeChanged();
    }

    /// <summary>Draws and raycasts this object after its siblings (for example a dialog opened last).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component built by the caller (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (component.SceneObject is not null)
        {
            throw new InvalidOperationException("The component is already attached to an object.");
        }

        component.Attach(this);
        ComponentList.Add(component);
        ShapeChanged();
        if (OwningLoop is { } loop)
        {
            loop.Invoke(component, static c => c.OnCreated(), "OnCreated");
        }
        else
        {
            component.OnCreated();
        }

        component.RefreshLiveState();
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in ComponentList)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in ComponentList)
        {
            if (c is T match && !c.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first <typeparamref name="T"/> on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in ChildList)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return;
        }

        GetComponents(results);
        foreach (var child in ChildList)
        {
            child.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The direct child with the name <paramref name="path"/>, or a descendant by a slash path ("Panel/Title").</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var child in current.ChildList)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public void RemoveComponent(Component component)
    {
        if (component.SceneObject != this || component.IsDestroyed)
        {
            return;
        }

        component.MarkDestroyed();
        ComponentList.Remove(component);
        ShapeChanged();
    }

    /// <summary>
    /// Destroys the object and its descendants now: live components get OnDisable, then every
    /// component gets OnDestroy, then the object leaves its parent and scene.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        DestroyRecursive();
        if (Parent is not null)
        {
            Parent.ChildList.Remove(this);
            Parent = null;
        }
        else
        {
            Scene?.RootList.Remove(this);
        }

        var left = Scene;
        Scene = null;
        ShapeChanged(left);
    }

    /// <summary>Keeps this root object alive across <see cref="SceneManager.LoadScene"/> calls that replace all scenes.</summary>
    public void DontDestroyOnLoad()
    {
        var manager = Scene?.Manager ?? throw new InvalidOperationException($"'{Name}' is not in a scene.");
        if (Parent is not null)
        {
            SetParent(null);
        }

        manager.PersistentScene.Add(this);
    }

    /// <summary>A deep copy of <paramref name="template"/> placed under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject parent)
    {
        var copy = template.CloneDetached();
        copy.SetParent(parent);
        return copy;
    }

    /// <summary>A deep copy of <paramref name="template"/> placed at the roots of <paramref name="scene"/>.</summary>
    public static SceneObject Instantiate(SceneObject template, Scene scene)
    {
        var copy = template.CloneDetached();
        scene.Add(copy);
        return copy;
    }

    /// <summary>
    /// A deep copy that is not in any scene yet. Components are copied field by field; fields that
    /// point at objects or components inside the template are pointed at their copies, event
    /// subscriptions are not copied, and components deep-copy their own collections in
    /// <see cref="Component"/>'s OnCloned. Then every copied component gets OnCreated.
    /// </summary>
    public SceneObject CloneDetached()
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var components = new List<(Component Original, Component Copy)>();
        var copy = CloneTree(map, components);
        foreach (var (original, clone) in components)
        {
            CloneRemapper.Remap(clone, map);
            clone.FinishClone(original);
        }

        foreach (var (_, clone) in components)
        {
            if (!clone.IsDestroyed)
            {
                clone.OnCreated();
            }
        }

        return copy;
    }

    private SceneObject CloneTree(Dictionary<object, object> map, List<(Component Original, Component Copy)> components)
    {
        var copy = new SceneObject(Name) { activeSelf = activeSelf };
        copy.Transform.CopyFrom(Transform);
        map[this] = copy;
        map[Transform] = copy.Transform;

        // Children first, so a copied component's OnCreated finds the copied children.
        foreach (var child in ChildList)
        {
            var childCopy = child.CloneTree(map, components);
            childCopy.Parent = copy;
            copy.ChildList.Add(childCopy);
        }

        foreach (var component in ComponentList)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            var c = component.CloneFor(copy);
            map[component] = c;
            copy.ComponentList.Add(c);
            components.Add((component, c));
        }

        return copy;
    }

    public override string ToString() => Name;

    /// <summary>Tells the scene manager now holding this object (and the one it left, if another) that a scene's shape moved.</summary>
    private void ShapeChanged(Scene? left = null)
    {
        Scene?.Manager.ShapeChanged();
        if (left is not null && left.Manager != Scene?.Manager)
        {
            left.Manager.ShapeChanged();
        }
    }

    internal void AttachToScene(Scene scene)
    {
        var left = Scene;
        if (Parent is not null)
        {
            Parent.ChildList.Remove(this);
            Parent = null;
        }
        else
        {
            Scene?.RootList.Remove(this);
        }

        scene.RootList.Add(this);
        SetSceneRecursive(scene);
        ShapeChanged(left);
        RefreshSubtree();
    }

    internal void RefreshSubtree()
    {
        // Indexed loops: a hook may add or remove components and children while we walk.
        for (var i = 0; i < ComponentList.Count; i++)
        {
            ComponentList[i].RefreshLiveState();
        }

        for (var i = 0; i < ChildList.Count; i++)
        {
            ChildList[i].RefreshSubtree();
        }
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in ChildList)
        {
            child.SetSceneRecursive(scene);
        }
    }

    private void DestroyRecursive()
    {
        IsDestroyed = true;
        for (var i = 0; i < ComponentList.Count; i++)
        {
            ComponentList[i].MarkDestroyed();
        }

        for (var i = 0; i < ChildList.Count; i++)
        {
            ChildList[i].DestroyRecursive();
        }
    }
}
