using Lumotune.Engine.Core;

namespace Lumotune.Game.Foundation.Sections;

/// <summary>
/// Sets a flag on a set of items for the lifetime of the scope: the value is applied at creation and
/// the opposite on the first disposal. Missing elements are skipped.
/// </summary>
public abstract class FlagScope<T> : IDisposable
    where T : class
{
    private readonly bool valueOnCreate;
    private readonly T?[] items;
    private readonly Action<T, bool> set;
    private bool disposed;

    protected FlagScope(bool valueOnCreate, T?[]? items, Action<T, bool> set)
    {
        this.valueOnCreate = valueOnCreate;
        this.items = items ?? [];
        this.set = set;
        Apply(valueOnCreate);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Apply(!valueOnCreate);
    }

    private void Apply(bool value)
    {
        foreach (var item in items)
        {
            if (item is not null)
            {
                set(item, value);
            }
        }
    }
}

/// <summary>Enables (or disables) a set of components for the lifetime of the scope; destroyed ones are left alone.</summary>
public sealed class BehaviorEnablingScope(bool enableOnCreate, params Component?[] components)
    : FlagScope<Component>(enableOnCreate, components, SetEnabled)
{
    private static void SetEnabled(Component component, bool enabled)
    {
        if (!component.IsDestroyed)
        {
            component.Enabled = enabled;
        }
    }
}

/// <summary>Shows (or hides) a set of scene objects for the lifetime of the scope, like <see cref="BehaviorEnablingScope"/>.</summary>
public sealed class GameObjectsActivationScope(bool activeOnCreate, params SceneObject?[] gameObjects)
    : FlagScope<SceneObject>(activeOnCreate, gameObjects, SetActive)
{
    private static void SetActive(SceneObject obj, bool active)
    {
        if (!obj.IsDestroyed)
        {
            obj.SetActive(active);
        }
    }
}
