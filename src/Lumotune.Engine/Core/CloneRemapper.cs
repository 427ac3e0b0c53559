/*
 * Walks a copied component's reference fields by reflection and swaps each value found in the map
 * for its copy. SceneObject.CloneDetached calls it once the whole tree is cloned, since the map
 * must already hold every copy, and before OnCloned.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Lumotune.Engine.Core;

/// <summary>
/// Points a copied component's references into the template (objects, transforms, components) at
/// their copies, and drops event subscriptions, which belong to whoever subscribed to the original.
/// </summary>
internal static class CloneRemapper
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    public static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(copy.GetType()))
        {
            if (typeof(Delegate).IsAssignableFrom(field.FieldType))
            {
                // A field-like event's backing field shares the event's name; other delegate
                // fields keep the copied value.
                if (field.DeclaringType!.GetEvent(field.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic) is not null)
                {
                    field.SetValue(copy, null);
                }

                continue;
            }

            var value = field.GetValue(copy);
            // Values without a map entry, such as lists, stay shared with the template until
            // OnCloned replaces them.
            if (value is not null && map.TryGetValue(value, out var mapped) && field.FieldType.IsInstanceOfType(mapped))
            {
                field.SetValue(copy, mapped);
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Reflection omits a base class's private fields, so each level is read separately,
        // stopping before Component, whose state CloneFor resets.
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string))
                {
                    fields.Add(f);
                }
            }
        }

        return [.. fields];
    });
}
