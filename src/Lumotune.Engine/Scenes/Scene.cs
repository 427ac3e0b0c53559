using Lumotune.Engine.Core;

namespace Lumotune.Engine.Scenes;

/// <summary>A named set of root objects, built by the builder registered under its name.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = [];

    internal Scene(string name, SceneManager manager)
    {
        Name = name;
        Manager = manager;
    }

    public string Name { get; }

    public SceneManager Manager { get; }

    /// <summary>True while the scene's objects run; false while it is being built and after unload.</summary>
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => RootList;

    /// <summary>Adds <paramref name="obj"/> (with its children) to this scene's roots.</summary>
    public SceneObject Add(SceneObject obj)
    {
        obj.AttachToScene(this);
        return obj;
    }

    /// <summary>Creates an empty root object in this scene.</summary>
    public SceneObject CreateObject(string name) => Add(new SceneObject(name));

    /// <summary>The root named <paramref name="path"/>, or a descendant by slash path ("Canvas/Panel").</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in RootList)
        {
            if (root.Name == rootName)
            {
                return slash < 0 ? root : root.Find(path[(slash + 1)..]);
            }
        }

        return null;
    }

    public T? FindComponent<T>()
        where T : class
    {
        foreach (var root in RootList)
        {
            var found = root.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public override string ToString() => Name;
}
