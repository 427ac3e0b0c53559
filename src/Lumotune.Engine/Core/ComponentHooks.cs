using System.Collections.Concurrent;
using System.Reflection;

namespace Lumotune.Engine.Core;

/// <summary>The per-frame hooks a component type overrides, so the loop calls only those.</summary>
[Flags]
internal enum FrameHooks : byte
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    All = Update | LateUpdate,
}

/// <summary>
/// Which of <see cref="Component.Update"/> and <see cref="Component.LateUpdate"/> a type overrides,
/// found once per type. Most components (renderers, layout, markers) override neither, and calling
/// their empty hooks twice a frame was a large share of a busy frame's update.
/// </summary>
internal static class ComponentHooks
{
    private static readonly ConcurrentDictionary<Type, FrameHooks> ByType = new();

    public static FrameHooks Of(Type type) => ByType.GetOrAdd(type, static t => Find(t));

    private static FrameHooks Find(Type type)
    {
        try
        {
            var hooks = FrameHooks.None;
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!method.IsVirtual || method.GetParameters().Length != 0 || method.GetBaseDefinition().DeclaringType != typeof(Component))
                    {
                        continue;
                    }

                    hooks |= method.Name switch
                    {
                        nameof(Component.Update) => FrameHooks.Update,
                        nameof(Component.LateUpdate) => FrameHooks.LateUpdate,
                        _ => FrameHooks.None,
                    };
                }
            }

            return hooks;
        }
        catch (Exception e) when (e is NotSupportedException or TypeLoadException or MemberAccessException)
        {
            // Without the metadata to tell, calling both hooks is always right.
            return FrameHooks.All;
        }
    }
}
