/*
 * Holds what reflection finds out about a type's serializable fields, so that attributes are not
 * read again for each object written. Get is the entry point: it builds a JsonTypeInfo, which
 * takes its field list from JsonUtility and wraps each field in a JsonField. The properties have
 * no setters, so threads can share cached instances.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tessivar.Serialization.Json;

/// <summary>One serializable field with its attributes read once.</summary>
internal sealed class JsonField
{
    public JsonField(FieldInfo field)
    {
        Field = field;
        Key = JsonUtility.GetFieldKey(field);
        AsString = field.IsDefined(typeof(SerializeToJsonAsStringAttribute), true);
        Directly = field.IsDefined(typeof(SerializeToJsonDirectlyAttribute), true);
        Generic = field.IsDefined(typeof(GenericObjectAttribute), true);
        // A generic field's value can be of any type its declaration allows, so the mark implies
        // writing the type name.
        EncodeInstanceType = Generic || field.IsDefined(typeof(EncodeInstanceTypeToJsonAttribute), true);
    }

    public FieldInfo Field { get; }
    public Type FieldType => Field.FieldType;
    public string Key { get; }
    public bool AsString { get; }
    public bool Directly { get; }
    public bool Generic { get; }
    public bool EncodeInstanceType { get; }
}

/// <summary>The serializable fields of a type, in order and by key (the first field of a key wins).</summary>
internal sealed class JsonTypeInfo
{
    static readonly ConcurrentDictionary<Type, JsonTypeInfo> cache = new();

    JsonTypeInfo(Type type, IReadOnlyCollection<Type>? ignored)
    {
        Fields = JsonUtility.GetSerializableFields(type, ignored).Select(f => new JsonField(f)).ToArray();
        ByKey = new Dictionary<string, JsonField>(StringComparer.Ordinal);
        // Fields keeps both of two fields with the same key, while a lookup by key finds the
        // earlier one.
        foreach (var f in Fields) ByKey.TryAdd(f.Key, f);
        EncodeInstanceType = type.IsDefined(typeof(EncodeInstanceTypeToJsonAttribute), true);
    }

    public JsonField[] Fields { get; }
    public Dictionary<string, JsonField> ByKey { get; }
    /// <summary>The class carries <see cref="EncodeInstanceTypeToJsonAttribute"/>.</summary>
    public bool EncodeInstanceType { get; }

    /// <summary>
    /// The cache is keyed by type alone, so a list filtered by ignored attributes is built anew on
    /// each call and never stored.
    /// </summary>
    public static JsonTypeInfo Get(Type type, IReadOnlyCollection<Type>? ignored = null) =>
        ignored is null || ignored.Count == 0 ? cache.GetOrAdd(type, static t => new JsonTypeInfo(t, null)) : new JsonTypeInfo(type, ignored);
}
