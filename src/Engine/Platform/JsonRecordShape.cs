/*
 * Sorts a type into a Kind by reflection and, for records, lists the fields that count. Of answers
 * from a shared concurrent cache and calls Build on a miss; Build comes back to Of, through
 * Supported and RecordFields, for element and field types, so one request also caches the types it
 * reaches. Types it cannot handle get Kind.Unsupported instead of an exception, and a record
 * leaves out fields of such types.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Mellowpop.Engine;

/// <summary>How a type is written as JSON; cached per type.</summary>
internal sealed class JsonRecordShape
{
    internal enum Kind { Unsupported, Bool, Integer, Float, String, Char, Enum, Vector, Array, List, Record }

    static readonly ConcurrentDictionary<Type, JsonRecordShape> cache = new();

    public readonly Type type;
    public readonly Kind kind;
    /// <summary>Element type of arrays and lists.</summary>
    public readonly Type? element;
    /// <summary>Public instance fields, base class first, each class in declared order.</summary>
    public FieldInfo[] fields = [];
    /// <summary>Vector member names: x, y (, z, w).</summary>
    public readonly string[] vectorMembers = [];

    JsonRecordShape(Type type, Kind kind, Type? element = null, string[]? vectorMembers = null)
    {
        this.type = type;
        this.kind = kind;
        this.element = element;
        if (vectorMembers != null) this.vectorMembers = vectorMembers;
    }

    public static JsonRecordShape Of(Type t) => cache.GetOrAdd(t, Build);

    static JsonRecordShape Build(Type t)
    {
        if (Nullable.GetUnderlyingType(t) != null) return new(t, Kind.Unsupported);
        if (t == typeof(bool)) return new(t, Kind.Bool);
        if (t == typeof(string)) return new(t, Kind.String);
        if (t == typeof(char)) return new(t, Kind.Char);
        if (t.IsEnum) return new(t, Kind.Enum);
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return new(t, Kind.Float);
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(sbyte) ||
            t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(byte)) return new(t, Kind.Integer);
        if (t == typeof(Vector2)) return new(t, Kind.Vector, vectorMembers: ["x", "y"]);
        if (t == typeof(Vector3)) return new(t, Kind.Vector, vectorMembers: ["x", "y", "z"]);
        if (t == typeof(Vector4) || t == typeof(Quaternion)) return new(t, Kind.Vector, vectorMembers: ["x", "y", "z", "w"]);
        // Jagged arrays pass because the element is itself an array: int[][] is an Array of Array
        // of Integer, while int[,] has rank 2 and is Unsupported.
        if (t.IsArray) return t.GetArrayRank() == 1 && Supported(t.GetElementType()!) ? new(t, Kind.Array, t.GetElementType()) : new(t, Kind.Unsupported);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return Supported(t.GetGenericArguments()[0]) ? new(t, Kind.List, t.GetGenericArguments()[0]) : new(t, Kind.Unsupported);
        if (!IsRecordType(t)) return new(t, Kind.Unsupported);
        var shape = new JsonRecordShape(t, Kind.Record);
        // Published before the fields are filled so that self-referencing records terminate.
        cache.TryAdd(t, shape);
        // For a class Node with fields Node next and Node[] kids, both lookups find the cached
        // shape, whose kind is already Record, and keep the field.
        shape.fields = RecordFields(t);
        return shape;
    }

    static bool Supported(Type t) => t == typeof(object) ? false : Of(t).kind != Kind.Unsupported;

    /// <summary>
    /// Structs need no constructor; classes need a parameterless one, though it may be private.
    /// System namespaces are refused, so the framework types that are supported must be matched
    /// earlier in Build.
    /// </summary>
    static bool IsRecordType(Type t) =>
        !t.IsAbstract && !t.IsInterface && !t.IsPointer && !t.IsByRef && !t.ContainsGenericParameters &&
        !typeof(Delegate).IsAssignableFrom(t) && t != typeof(object) &&
        !(t.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false) &&
        (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null);

    static FieldInfo[] RecordFields(Type t)
    {
        var chain = new List<Type>();
        for (var c = t; c != null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType) chain.Add(c);
        chain.Reverse();
        var result = new List<FieldInfo>();
        var names = new HashSet<string>();
        foreach (var c in chain)
        {
            var declared = c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            // GetFields promises no order; within one class the metadata tokens follow
            // declaration, which keeps the member order stable.
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in declared)
            {
                // Base classes come first, so a field redeclared in a derived class loses to the
                // base one. The name is claimed only after the other two tests: a readonly or
                // NonSerialized field leaves it free, whereas a field dropped below for its type
                // has already taken it.
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false) || !names.Add(f.Name)) continue;
                if (f.FieldType == typeof(object) || Of(f.FieldType).kind == Kind.Unsupported) continue;
                result.Add(f);
            }
        }
        return result.ToArray();
    }
}
