/*
 * Resolves marked fields by reflection when InjectDependencies runs, looking up each field's
 * declared type among the bindings made so far, so a later Bind does not reach objects already
 * injected.
 */
using System.Reflection;
using Mellowpop.Engine;

namespace Core.Patterns.Injection;

/// <summary>Fills the <see cref="InjectAttribute"/> fields of an object from <see cref="ContextBinder"/>.</summary>
internal static class Injector
{
    /// <summary>
    /// DeclaredOnly makes each level of the walk yield just its own fields, so an inherited field
    /// is not set twice.
    /// </summary>
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public static void Inject(object target)
    {
        var targetType = target.GetType();
        // Walk the base classes too, so private fields of a base screen are filled as well.
        for (var t = targetType; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(All))
            {
                if (!field.IsDefined(typeof(InjectAttribute), false)) continue;
                if (field.IsLiteral || field.IsStatic && field.IsInitOnly)
                {
                    Log.Error($"Inject: {t.Name}.{field.Name} cannot be assigned");
                    continue;
                }
                object? value = typeof(ISignal).IsAssignableFrom(field.FieldType)
                    ? ContextBinder.GetSignal(field.FieldType, targetType)
                    : ContextBinder.GetContext(field.FieldType, targetType);
                // Bind does not check that the implementation is a T, and SetValue would throw on
                // a mismatch.
                if (value != null && !field.FieldType.IsInstanceOfType(value))
                {
                    Log.Error($"Inject: {value.GetType().Name} bound for {field.FieldType.Name} does not fit {t.Name}.{field.Name}");
                    value = null;
                }
                // An unbound type gets here with null, which overwrites whatever the field held.
                field.SetValue(field.IsStatic ? null : target, value);
            }
        }
    }
}
