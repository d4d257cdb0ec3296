/*
 * Turns an object graph into JSON text by appending to the StringBuilder held by the args. The
 * public methods check the root and hand it to WriteValue, which picks the form by runtime type;
 * containers go to a writer that calls WriteValue again for their children with nested args. The
 * declared type travels along because WriteObject needs it to decide whether the concrete type's
 * name must be written. Fields marked generic leave this path: WriteGenericData renders them in a
 * separate builder and stores the parsed result in the current data provider, so serializing can
 * modify the provider's data.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Tessivar.Utility;

namespace Tessivar.Serialization.Json;

/// <summary>
/// Object → JSON text by reflection over fields, steered by the field attributes. Mapping problems
/// are logged and never thrown. Stateless apart from the field caches; any thread.
/// </summary>
public static class JsonSerializer
{
    /// <summary>Object graphs deeper than this are cut (with an error): a reference cycle would otherwise never end.</summary>
    public const int MaxDepth = 256;

    /// <summary>The JSON text of <paramref name="value"/>; with a key, the text is "key":value.</summary>
    public static string Serialize(object? value, string? key = null)
    {
        var args = new JsonSerializationArgs();
        Serialize(value, key, args);
        return args.builder.ToString();
    }

    /// <summary>Appends the text of <paramref name="value"/> to <paramref name="args"/>' builder.</summary>
    public static void Serialize(object? value, string? key, JsonSerializationArgs args)
    {
        // The root counts as declared with its own runtime type, so being abstract or an interface
        // never forces a type name at the top level.
        var declared = value?.GetType() ?? typeof(object);
        // Tested before the key is written: an unsupported root such as a delegate adds nothing to
        // the builder, not even its key, and the string overload then returns an empty string.
        if (value is not null && !IsWritable(value.GetType()))
        {
            Log.Error($"Unable to parse object {value} of type {value.GetType()} with key {key}");
            return;
        }
        if (key is not null) WriteKey(args.builder, key);
        WriteValue(value, declared, null, args);
    }

    static bool IsWritable(Type type) => JsonUtility.CanSerializeType(type);

    static void WriteKey(StringBuilder sb, string key)
    {
        // A key that contains a quote is taken as already quoted and escaped, which is how
        // WriteDictionary passes string keys. A bare key such as 5 or a field name gets its quotes
        // here.
        if (key.Contains('"')) sb.Append(key);
        else sb.Append('"').Append(key).Append('"');
        sb.Append(':');
    }

    /// <summary>
    /// The order of the tests matters, since many types match several: strings, dictionaries and
    /// arrays are enumerable too and must be caught before the general enumerable case. Whatever
    /// matches nothing is written field by field.
    /// </summary>
    static void WriteValue(object? value, Type declared, JsonField? field, JsonSerializationArgs args)
    {
        var sb = args.builder;
        if (value is null)
        {
            sb.Append("null");
            return;
        }
        // A non-null value at depth 256 is replaced by null, so a key or comma already written
        // before it is still followed by a value.
        if (args.depth >= MaxDepth)
        {
            Log.Error($"Unable to serialize object of type {value.GetType()}: the object graph is deeper than {MaxDepth} levels (a reference cycle?).");
            sb.Append("null");
            return;
        }
        bool asString = field?.AsString ?? false;
        switch (value)
        {
            case string s:
                JsonParser.WriteQuoted(sb, s);
                return;
            case Enum e:
                if (asString) JsonParser.WriteQuoted(sb, e.ToString());
                else sb.Append(EnumNumber(e));
                return;
            case DateTime time:
                // The sortable format holds whole seconds and no time zone, so fractions of a
                // second and the DateTime kind are not in the text.
                sb.Append('"').Append(time.ToString("s", CultureInfo.InvariantCulture)).Append('"');
                return;
            case PropertyTree tree:
                JsonParser.WriteTree(sb, tree);
                return;
            case ICustomJsonSerialization custom:
                var customTree = custom.Serialize();
                if (customTree is null) sb.Append("null");
                else JsonParser.WriteTree(sb, customTree);
                return;
        }
        var type = value.GetType();
        // Decimal is named separately because reflection does not count it as a primitive. An int
        // 5 gives 5, or "5" when the field asks for a string; a double NaN is quoted in either
        // case.
        if (type.IsPrimitive || value is decimal)
        {
            string text = PrimitiveText(value);
            bool quote = asString || !IsJsonNumberOrLiteral(value);
            if (quote) sb.Append('"').Append(text).Append('"');
            else sb.Append(text);
            return;
        }
        if (value is IDictionary dictionary)
        {
            WriteDictionary(dictionary, type, args);
            return;
        }
        if (value is Array array)
        {
            WriteArray(array, args);
            return;
        }
        // A field marked to be written directly skips this step, so its collection is written as
        // an object with its own fields. Dictionaries and arrays have returned by now and are
        // unaffected by the mark.
        if (value is IEnumerable enumerable && !(field?.Directly ?? false))
        {
            WriteEnumerable(enumerable, type, args);
            return;
        }
        WriteObject(value, type, declared, field, args);
    }

    /// <summary>Integers in decimal, floating point in the shortest form that reads back, a character as its code.</summary>
    internal static string PrimitiveText(object value) => value switch
    {
        bool b => b ? "true" : "false",
        char c => ((int)c).ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>NaN and the infinities have no JSON number form; they are written as strings so the text stays valid.</summary>
    static bool IsJsonNumberOrLiteral(object value) => value switch
    {
        float f => float.IsFinite(f),
        double d => double.IsFinite(d),
        _ => true,
    };

    /// <summary>
    /// Converts to the enum's own underlying type rather than to int, so values of long or ulong
    /// enums keep their full range.
    /// </summary>
    static string EnumNumber(Enum e)
    {
        var underlying = Enum.GetUnderlyingType(e.GetType());
        return ((IFormattable)Convert.ChangeType(e, underlying, CultureInfo.InvariantCulture)).ToString(null, CultureInfo.InvariantCulture);
    }

    static void WriteDictionary(IDictionary dictionary, Type type, JsonSerializationArgs args)
    {
        var sb = args.builder;
        var arguments = DictionaryArguments(type);
        // Both refusals come before the opening brace and write null in place of the whole
        // dictionary, so the surrounding text stays valid.
        if (arguments is null)
        {
            Log.Error(type.IsGenericType ? "Can't serialize dictionary of different number of args than 2!" : "Can't serialize non-generic dictionary");
            sb.Append("null");
            return;
        }
        var keyType = arguments[0];
        // Enums, decimals and structs such as Guid are not primitives in reflection and are
        // refused as keys, too.
        if (!keyType.IsPrimitive && keyType != typeof(string))
        {
            Log.Error($"Type {keyType} can't be used as a key in serialized dictionary!");
            sb.Append("null");
            return;
        }
        var inner = args.Nested();
        sb.Append('{');
        bool first = true;
        foreach (DictionaryEntry entry in dictionary)
        {
            if (!first) sb.Append(',');
            first = false;
            // String keys are escaped and quoted here, other keys become plain text that WriteKey
            // quotes: the int key 7 gives "7" and the bool key true gives "true".
            string keyText = entry.Key is string s ? "\"" + JsonParser.Escape(s) + "\"" : PrimitiveText(entry.Key);
            WriteKey(sb, keyText);
            WriteValue(entry.Value, arguments[1], null, inner);
        }
        sb.Append('}');
    }

    /// <summary>
    /// Looks at the type itself first because an interface is not among its own interfaces. A class
    /// derived from a dictionary of string to int yields string and int; a Hashtable yields null.
    /// </summary>
    internal static Type[]? DictionaryArguments(Type type)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IDictionary<,>)) return type.GetGenericArguments();
        foreach (var i in type.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>)) return i.GetGenericArguments();
        return null;
    }

    static void WriteArray(Array array, JsonSerializationArgs args)
    {
        var elementType = array.GetType().GetElementType()!;
        var inner = args.Nested();
        if (array.Rank == 1)
        {
            var sb = args.builder;
            sb.Append('[');
            for (int i = 0; i < array.Length; i++)
            {
                if (i > 0) sb.Append(',');
                WriteValue(array.GetValue(i), elementType, null, inner);
            }
            sb.Append(']');
            return;
        }
        // One index buffer serves the whole walk; each level sets only its own slot, and inner
        // levels set theirs again before an element is read.
        WriteDimension(array, elementType, new int[array.Rank], 0, inner);
    }

    /// <summary>A multi-dimensional array as nested arrays, outermost dimension first.</summary>
    static void WriteDimension(Array array, Type elementType, int[] indices, int dimension, JsonSerializationArgs args)
    {
        // A 2 by 3 array holding 1 to 6 becomes [[1,2,3],[4,5,6]]. The same args are passed to
        // each dimension, so the rank does not add to the nesting depth.
        var sb = args.builder;
        sb.Append('[');
        int lower = array.GetLowerBound(dimension), length = array.GetLength(dimension);
        for (int i = 0; i < length; i++)
        {
            if (i > 0) sb.Append(',');
            indices[dimension] = lower + i;
            if (dimension == array.Rank - 1) WriteValue(array.GetValue(indices), elementType, null, args);
            else WriteDimension(array, elementType, indices, dimension + 1, args);
        }
        sb.Append(']');
    }

    static void WriteEnumerable(IEnumerable enumerable, Type type, JsonSerializationArgs args)
    {
        // Passed on as the declared type of the items, so a list of an abstract type gets the
        // concrete type name in each object it holds.
        var elementType = EnumerableElementType(type);
        var inner = args.Nested();
        var sb = args.builder;
        sb.Append('[');
        bool first = true;
        foreach (var item in enumerable)
        {
            if (!first) sb.Append(',');
            first = false;
            WriteValue(item, elementType, null, inner);
        }
        sb.Append(']');
    }

    /// <summary>
    /// Falls back to object for collections that are only non-generically enumerable. If a type
    /// implements several generic enumerables, the first one reflection returns decides. WriteValue
    /// sends arrays to WriteArray, so the array case matters to callers such as the schema
    /// generator.
    /// </summary>
    internal static Type EnumerableElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType()!;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IEnumerable<>)) return type.GetGenericArguments()[0];
        foreach (var i in type.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>)) return i.GetGenericArguments()[0];
        return typeof(object);
    }

    static void WriteObject(object value, Type type, Type declared, JsonField? field, JsonSerializationArgs args)
    {
        var sb = args.builder;
        var info = JsonTypeInfo.Get(type, args.dontSerializeFieldAttributesTypes);
        sb.Append('{');
        bool first = true;
        // The name is needed where the declared type cannot be instantiated, and is added on
        // request by a mark on the class or field. A derived object in a field of a concrete base
        // type gets no name without such a mark.
        if (info.EncodeInstanceType || (field?.EncodeInstanceType ?? false) || declared.IsAbstract || declared.IsInterface)
        {
            WriteKey(sb, JsonPaths.InstanceTypeKey);
            JsonParser.WriteQuoted(sb, InstanceTypeName(type));
            first = false;
        }
        var provider = value as IGenericDataProvider;
        var ownerArgs = args;
        if (provider is not null)
        {
            // From here down generic fields are stored in this object, with paths counted from it,
            // until a nested provider takes over in the same way.
            ownerArgs = args.Nested();
            ownerArgs.dataProvider = provider;
            ownerArgs.currentPath = "";
        }
        // Paths only matter for generic data; without a provider one nested level serves every field.
        var plainFieldArgs = ownerArgs.dataProvider is null ? ownerArgs.Nested() : null;
        foreach (var f in info.Fields)
        {
            // Adds nothing to this object's text, so the comma state must stay as it is.
            if (f.Generic)
            {
                WriteGenericData(value, f, ownerArgs);
                continue;
            }
            // Read before the comma and key are written, so that a field that cannot be read is
            // skipped without leaving half an entry behind.
            object? fieldValue;
            try { fieldValue = f.Field.GetValue(value); }
            catch (Exception e) when (e is FieldAccessException or NotSupportedException)
            {
                Log.Error($"Unable to parse object {value} of type {type} with key {f.Key}");
                continue;
            }
            if (!first) sb.Append(',');
            first = false;
            WriteKey(sb, f.Key);
            WriteValue(fieldValue, f.FieldType, f, plainFieldArgs ?? ownerArgs.GoDeeper(f.Key));
        }
        sb.Append('}');
    }

    /// <summary>The runtime type's full name without assembly details, as "core_InstanceType" holds it.</summary>
    internal static string InstanceTypeName(Type type) =>
        ReflectionUtility.StripAssemblyFullyQualifiedTypeName(type.FullName ?? type.Name);

    /// <summary>
    /// A generic-object field goes into the provider's generic data at its path, as a tree of the
    /// value's type and the value itself, instead of inline.
    /// </summary>
    static void WriteGenericData(object owner, JsonField field, JsonSerializationArgs args)
    {
        var provider = args.dataProvider;
        // With no provider among the enclosing objects or in the caller's args there is nowhere to
        // store the value, so it is logged and left out.
        if (provider is null)
        {
            Log.Error($"Could not serialize generic data of the {owner.GetType()}");
            return;
        }
        object? value = null;
        try
        {
            value = field.Field.GetValue(owner);
            var node = provider.GetOrCreateGenericData(JsonPaths.Combine(args.currentPath, field.Key));
            // The earlier value may have been a leaf or a tree, so both forms are cleared before
            // the new one is added. A null value leaves no type name behind.
            node.RemoveProperty(JsonPaths.InstanceTypeKey);
            node.RemoveProperty(JsonPaths.InstanceValueKey);
            node.RemovePropertyTree(JsonPaths.InstanceValueKey);
            if (value is not null)
                node.AddProperty(JsonPaths.InstanceTypeKey, new JsonProperty(InstanceTypeName(value.GetType())));
            // These args have their own builder, which keeps the value out of the owner's text.
            // The depth carries on from the owner, so a cycle running through generic fields still
            // reaches MaxDepth.
            var inner = new JsonSerializationArgs
            {
                dontSerializeFieldAttributesTypes = args.dontSerializeFieldAttributesTypes,
                dataProvider = provider,
                currentPath = JsonPaths.Combine(args.currentPath, field.Key),
                depth = args.depth + 1,
            };
            WriteValue(value, field.FieldType, field, inner);
            // Wrapped in an array so a plain value parses as well as an object.
            var wrapped = JsonParser.ParseJsonToPropertyTree("[" + inner.builder + "]");
            // The parser keys array elements by index, so the single element is found under "0":
            // an object or array as a tree, a plain value such as 5 as a leaf.
            if (wrapped.PropertyTrees.TryGetValue("0", out var tree)) node.AddPropertyTree(JsonPaths.InstanceValueKey, tree);
            else if (wrapped.Properties.TryGetValue("0", out var leaf)) node.AddProperty(JsonPaths.InstanceValueKey, leaf);
            provider.MarkDirty();
        }
        catch (Exception e) when (e is InvalidJsonFormatException or ArgumentException or FieldAccessException)
        {
            Log.Error($"Unable to serialize generic object object {value} of type {field.FieldType}");
        }
    }
}
