using Lumotune.Engine.Core;

namespace Lumotune.Game.Foundation.Sections;

/// <summary>
/// Enables (or disables) a set of components for the lifetime of the scope: the value is applied
/// at creation and the opposite on the first disposal. Missing elements are skipped.
/// </summary>
public sealed class BehaviorEnablingScope : IDisposable
{
    private readonly bool enableOnCreate;
    private readonly Component?[] components;
    private bool disposed;

    public BehaviorEnablingScope(bool enableOnCreate, params Component?[] components)
    {
        this.enableOnCreate = enableOnCreate;
        this.components = components ?? [];
        Apply(enableOnCreate);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Apply(!enableOnCreate);
    }

    private void Apply(bool enabled)
    {
        foreach (var component in components)
        {
            if (component is { IsDestroyed: false })
            {
                component.Enabled = enabled;
            }
        }
    }
}

/// <summary>Shows (or hides) a set of scene objects for the lifetime of the scope, like <see cref="BehaviorEnablingScope"/>.</summary>
public sealed class GameObjectsActivationScope : IDisposable
{
    private readonly bool activeOnCreate;
    private readonly SceneObject?[] gameObjects;
    private bool disposed;

    public GameObjectsActivationScope(bool activeOnCreate, params SceneObject?[] gameObjects)
    {
        this.activeOnCreate = activeOnCreate;
        this.gameObjects = gameObjects ?? [];
        Apply(activeOnCreate);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Apply(!activeOnCreate);
    }

    private void Apply(bool active)
    {
        foreach (var obj in gameObjects)
        {
            if (obj is { IsDestroyed: false })
            {
                obj.SetActive(active);
            }
        }
    }
}
