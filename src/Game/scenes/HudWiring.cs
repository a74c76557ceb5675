using System.Collections.Concurrent;
using System.Reflection;

namespace MotoCircuit.Game.scenes;

/// <summary>
/// Hands the race HUD's widgets to the components that use them, by name: a public field of a
/// component named like a <see cref="RaceHudObjects"/> field gets that widget. So a new widget
/// is one field on the HUD, stored where <see cref="RaceHud.Build"/> makes it, and a component
/// takes it by declaring a field of the same name. Runs while a scene is built; the matching
/// fields are found once per component type.
/// </summary>
public static class HudWiring
{
    const BindingFlags Fields = BindingFlags.Public | BindingFlags.Instance;
    static readonly FieldInfo[] hudFields = typeof(RaceHudObjects).GetFields(Fields);
    static readonly Dictionary<string, FieldInfo> hudByName = hudFields.ToDictionary(f => f.Name, StringComparer.Ordinal);
    static readonly ConcurrentDictionary<Type, (FieldInfo from, FieldInfo to)[]> pairs = new();

    /// <summary>
    /// Sets every field of <paramref name="component"/> that has a namesake on the HUD; its other
    /// fields are left as they are. A namesake of another type is a wiring fault and throws.
    /// </summary>
    public static T Bind<T>(RaceHudObjects hud, T component) where T : class
    {
        foreach (var (from, to) in pairs.GetOrAdd(component.GetType(), Match))
            to.SetValue(component, from.GetValue(hud));
        return component;
    }

    static (FieldInfo, FieldInfo)[] Match(Type type)
    {
        var found = new List<(FieldInfo, FieldInfo)>();
        foreach (var field in type.GetFields(Fields))
        {
            if (!hudByName.TryGetValue(field.Name, out var widget)) continue;
            if (!field.FieldType.IsAssignableFrom(widget.FieldType))
                throw new InvalidOperationException(
                    $"{type.Name}.{field.Name} is a {field.FieldType.Name}, but the race HUD's {field.Name} is a {widget.FieldType.Name}");
            found.Add((widget, field));
        }
        return found.ToArray();
    }

    /// <summary>Throws, naming it, when the builder left a widget (or a slot of a widget list) unset.</summary>
    public static void CheckBuilt(RaceHudObjects hud)
    {
        foreach (var field in hudFields)
        {
            object? value = field.GetValue(hud);
            bool missing = value is null || value is Array list && Array.IndexOf(list, null) >= 0;
            if (missing) throw new InvalidOperationException($"the race HUD's {field.Name} was not built");
        }
    }
}
