/*
 * Fills objects from a tree whose leaves and sub-trees sit in two separate maps, choosing by
 * target type between an array, a list, a dictionary and a plain object.
 * DeserializeFromPropertyTree settles the type and enters through Read, which makes the object;
 * DeserializeInto starts from an object the caller already holds and uses the same Fill methods.
 * Read, the Fill methods and ReadElement call one another down the tree, and leaf text ends in
 * TryParse. The args object carries depth, generic-data provider and path, and GoDeeper makes a
 * new one per level, so siblings do not disturb each other. FillFields and FillDictionary take a
 * null from Read as "keep the old value".
 */
using System.Collections;
using System.Globalization;
using System.Runtime.Serialization;
using Tessivar.Utility;

namespace Tessivar.Serialization.Json;

/// <summary>
/// <see cref="PropertyTree"/> → objects by reflection over fields. Mapping problems are logged and
/// leave the field unset; they never throw. A "core_InstanceType" entry may pick a more derived
/// type, but only one the registry knows and that fits where the value goes. Any thread.
/// </summary>
public static class JsonDeserializer
{
    /// <summary>A new object of <paramref name="type"/> (or of the tree's instance type) filled from the tree.</summary>
    public static object? DeserializeFromPropertyTree(Type? type, PropertyTree? tree) =>
        DeserializeFromPropertyTree(type, tree, new DeserializationArgs());

    /// <summary>
    /// Read does not look up the type named in the tree, so the type is settled here first through
    /// InstanceType; nested values get the same treatment from the methods that call Read for them.
    /// </summary>
    public static object? DeserializeFromPropertyTree(Type? type, PropertyTree? tree, DeserializationArgs args)
    {
        if (tree is null)
        {
            Exceptions.Throw(new ArgumentNullException("propertyTree", "Property tree cannot be null"));
            return null;
        }
        // With a null type, the tree's own entry is the one remaining source and may name any type
        // the registry knows, since there is no declared type to check it against.
        var target = InstanceType(type, tree, args);
        if (target is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(type), "Type cannot be null when deserializing object"));
            return null;
        }
        return Read(target, tree, args, null);
    }

    /// <summary>
    /// Sets the fields of an existing object from the tree, in place: nested objects field by
    /// field, lists element by element, dictionaries entry by entry. Keys that name no field are
    /// ignored; fields the tree does not name keep their values. Used to bring live nodes up to
    /// date after a configuration patch.
    /// </summary>
    public static void DeserializeInto(object instance, PropertyTree tree, DeserializationArgs? args = null)
    {
        ArgumentNullException.ThrowIfNull(instance);
        ArgumentNullException.ThrowIfNull(tree);
        args ??= new DeserializationArgs();
        // Same order as in Read: custom serialization wins over the collection interfaces. These
        // branches return early, so OnDeserialization is not called for them. InstanceType is not
        // consulted for the root, because the object exists and its own type stands.
        switch (instance)
        {
            case ICustomJsonSerialization custom:
                custom.Deserialize(tree);
                return;
            case IDictionary dictionary:
                FillDictionary(dictionary, instance.GetType(), tree, args);
                return;
            case IList list when !instance.GetType().IsArray:
                FillList(list, instance.GetType(), tree, args);
                return;
        }
        FillFields(instance, tree, args, inPlace: true);
        if (instance is IDeserializationCallback callback) callback.OnDeserialization(null);
    }

    /// <summary>The tree's "core_InstanceType" when it is allowed, known and fits <paramref name="declared"/>; else <paramref name="declared"/>.</summary>
    static Type? InstanceType(Type? declared, PropertyTree tree, DeserializationArgs args)
    {
        // A null or empty type name counts as no entry. With AllowInstanceTypes off, the name is
        // not even looked up.
        if (!args.AllowInstanceTypes || !tree.Properties.TryGetValue(JsonPaths.InstanceTypeKey, out var leaf)
            || string.IsNullOrEmpty(leaf.Value))
            return declared;
        var named = ReflectionUtility.GetTypeIncludingFormerNames(leaf.Value);
        if (named is null)
        {
            Log.Warning($"The type '{leaf.Value}' named by \"{JsonPaths.InstanceTypeKey}\" is unknown; {declared?.FullName ?? "nothing"} is read instead.");
            return declared;
        }
        // Without this check a value of an unrelated type would be built and then fail when it is
        // stored in the field, array or collection.
        if (declared is not null && !declared.IsAssignableFrom(named))
        {
            Log.Error($"The type '{leaf.Value}' named by \"{JsonPaths.InstanceTypeKey}\" is not assignable to '{declared.FullName}'; it is ignored.");
            return declared;
        }
        return named;
    }

    /// <summary>
    /// Makes or updates one value from a sub-tree. When existing is given, it is filled and
    /// returned rather than replaced, where the type allows it. A null result means that nothing
    /// usable came out. The order of the tests matters: wrapped values come first, then
    /// collections, then the leaf check, and plain objects last.
    /// </summary>
    static object? Read(Type type, PropertyTree tree, DeserializationArgs args, object? existing)
    {
        // The depth comes from GoDeeper, not from the tree, so it also grows where FillFields
        // steps down once more for a provider.
        if (args.depth > JsonParser.MaxDepth)
        {
            Log.Error($"Can't deserialize {type}: the tree is deeper than {JsonParser.MaxDepth} levels.");
            return null;
        }
        // The tree itself is handed over, not a copy, so the result shares its nodes with the
        // input. The root object type is excluded because it would match too and must reach
        // ReadUntyped.
        if (type.IsAssignableFrom(typeof(PropertyTree)) && type != typeof(object)) return tree;
        // A typed value that is not an object travels wrapped: {"core_InstanceType":…,"core_InstanceValue":…}.
        if (tree.Properties.ContainsKey(JsonPaths.InstanceTypeKey))
        {
            // Example: an entry naming a known integer type beside "core_InstanceValue":5 arrives
            // with that type already chosen, and the text "5" is parsed as it. The wrapper is
            // opened even when type entries are not allowed; the value is then read as the
            // declared type.
            if (tree.Properties.TryGetValue(JsonPaths.InstanceValueKey, out var wrappedLeaf))
                return TryParseValueType(type, wrappedLeaf, JsonPaths.InstanceValueKey, out var v) ? v : null;
            if (tree.PropertyTrees.TryGetValue(JsonPaths.InstanceValueKey, out var wrappedTree))
                return Read(type, wrappedTree, args.GoDeeper(JsonPaths.InstanceValueKey), existing);
        }
        // A boxed nullable is just its boxed value, so reading the underlying type gives something
        // the nullable field accepts.
        if (Nullable.GetUnderlyingType(type) is { } underlying) type = underlying;

        if (type == typeof(object)) return ReadUntyped(tree, args);
        if (type.IsArray) return ReadArray(type, tree, args);
        // Must come before the creation step below, because an interface such as IList<T> cannot
        // be instantiated; CreateList supplies a List<T> for it.
        if (ReflectionUtility.IsListOrArray(type) || IsListInterface(type, out _))
        {
            var list = existing as IList ?? CreateList(type);
            if (list is null) return null;
            FillList(list, type, tree, args);
            return list;
        }
        if (IsDictionaryInterface(type, out var concreteDictionary)) type = concreteDictionary;
        // A sub-tree cannot become a number, string or date. Stopping here also keeps string,
        // which is a class, away from CreateInstance.
        if (IsLeafType(type))
        {
            Log.Error($"Can't parse and match type for field: {type.Name} with value '{JsonParser.GetJsonFromPropertyTree(tree)}'");
            return null;
        }

        // A struct is held here as a box; reflection writes into that box, and the caller must
        // store the returned object for the values to arrive.
        var instance = existing ?? ReflectionUtility.CreateInstance(type);
        if (instance is null) return null;
        switch (instance)
        {
            case ICustomJsonSerialization custom:
                custom.Deserialize(tree);
                return instance;
            case IDictionary dictionary:
                FillDictionary(dictionary, type, tree, args);
                return instance;
        }
        // With a new object, nested values are made new as well; live nested values are looked for
        // just when this object existed before.
        FillFields(instance, tree, args, inPlace: existing is not null);
        if (instance is IDeserializationCallback callback) callback.OnDeserialization(null);
        return instance;
    }

    /// <summary>
    /// Works in three passes: leaves, then sub-trees, then generic fields. Keys are matched through
    /// info.ByKey, and generic fields are skipped in the first two passes even if the tree names
    /// them, because their content comes from the provider.
    /// </summary>
    static void FillFields(object instance, PropertyTree tree, DeserializationArgs args, bool inPlace)
    {
        var info = JsonTypeInfo.Get(instance.GetType());
        var provider = instance as IGenericDataProvider;
        var fieldArgs = args;
        // An object that is itself a provider starts a new path root for everything below it.
        // GoDeeper is used to get a separate args object, so the caller's provider and path stay
        // as they were; the price is one extra depth level per provider.
        if (provider is not null)
        {
            fieldArgs = args.GoDeeper("");
            fieldArgs.dataProvider = provider;
            fieldArgs.currentPath = "";
        }
        foreach (var (key, leaf) in tree.Properties)
        {
            if (!info.ByKey.TryGetValue(key, out var field) || field.Generic) continue;
            // A JSON null parses successfully and is passed on to SetField, unlike a null from
            // Read further down, which leaves the field alone.
            if (TryParseValueType(field.FieldType, leaf, field.Field.Name, out var value)) SetField(field, instance, value, leaf.Value);
        }
        foreach (var (key, sub) in tree.PropertyTrees)
        {
            if (!info.ByKey.TryGetValue(key, out var field) || field.Generic) continue;
            var declared = field.FieldType;
            if (IsLeafType(Nullable.GetUnderlyingType(declared) ?? declared))
            {
                Log.Error($"Can't parse and match type for field: {field.Field.Name} with value '{JsonParser.GetJsonFromPropertyTree(sub)}'");
                continue;
            }
            var deeper = fieldArgs.GoDeeper(key);
            var target = InstanceType(declared, sub, deeper) ?? declared;
            // Uses the live object when LiveValue accepts it, so other holders of that reference
            // see the new values.
            var current = inPlace ? LiveValue(field.Field.GetValue(instance), declared, target) : null;
            // The live object's own type goes to Read, not the declared one. A field declared as
            // object that holds a settings class would otherwise be read by ReadUntyped and
            // replaced with a dictionary.
            var value = Read(current?.GetType() ?? target, sub, deeper, current);
            // Null means the mapping failed (and was logged): the field keeps its value.
            if (value is not null) SetField(field, instance, value, null);
        }
        // Comes last so that, when the instance is its own provider, its ordinary fields are
        // already set when GetGenericData is called.
        foreach (var field in info.Fields)
            if (field.Generic) ReadGenericData(instance, field, fieldArgs);
    }

    /// <summary>The live value to update in place, or null when a new object must be made.</summary>
    static object? LiveValue(object? current, Type declared, Type target)
    {
        // Arrays cannot change length and a struct from GetValue is a boxed copy, so both are made
        // new and stored back whole.
        if (current is null || current is Array || current.GetType().IsValueType) return null;
        bool typeEntry = target != declared;
        // Example: a field declared Shape holds a Circle. With no type entry the Circle is
        // updated; with an entry naming Square the types differ, null is returned and a new Square
        // is made. An entry naming Shape itself counts as no entry, so the Circle stays.
        return (typeEntry ? current.GetType() == target : declared.IsInstanceOfType(current)) ? current : null;
    }

    /// <summary>
    /// The text is for the log line and is null for values that came from a sub-tree. A value of
    /// the wrong type or a field that refuses writing is logged; other exceptions pass through.
    /// </summary>
    static void SetField(JsonField field, object instance, object? value, string? text)
    {
        try { field.Field.SetValue(instance, value); }
        catch (Exception e) when (e is ArgumentException or FieldAccessException)
        {
            Log.Error($"Can't parse and match type for field: {field.Field.Name} with value '{text ?? value}'");
        }
    }

    /// <summary>
    /// Reads one generic field from the provider's tree. The path joins the keys from the provider
    /// down: for key "b" in an object held under key "a" of the provider it is "a/b". With no
    /// provider, or no node at that path, the field stays as it is. The node holds the value under
    /// "core_InstanceValue" and may name its type beside it.
    /// </summary>
    static void ReadGenericData(object owner, JsonField field, DeserializationArgs args)
    {
        var node = args.dataProvider?.GetGenericData(JsonPaths.Combine(args.currentPath, field.Key));
        if (node is null) return;
        var type = InstanceType(field.FieldType, node, args) ?? field.FieldType;
        object? value = null;
        if (node.PropertyTrees.TryGetValue(JsonPaths.InstanceValueKey, out var tree))
            value = Read(type, tree, args.GoDeeper(field.Key), null);
        else if (node.Properties.TryGetValue(JsonPaths.InstanceValueKey, out var leaf)
                 && !TryParseValueType(type, leaf, field.Field.Name, out value))
            return;
        // Null is stored in reference fields, so a node without a value clears them. Value-type
        // fields, nullable ones included, keep what they had.
        if (value is not null || !field.FieldType.IsValueType) SetField(field, owner, value, null);
    }

    // ---- Untyped ---------------------------------------------------------------------------

    /// <summary>The root object type: arrays become object arrays, objects string-keyed dictionaries; leaves keep their text.</summary>
    static object ReadUntyped(PropertyTree tree, DeserializationArgs args)
    {
        // Example: [1,{"a":2}] has leaf "0" and sub-tree "1", so the count is 2 and the result is
        // an array of the text "1" and a dictionary with "a" = "2".
        if (tree.HasSequentialLayout)
        {
            int count = tree.Properties.Count + tree.PropertyTrees.Count;
            var array = new object?[count];
            for (int i = 0; i < count; i++)
                array[i] = UntypedElement(tree, i.ToString(CultureInfo.InvariantCulture), args);
            return array;
        }
        var dictionary = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, leaf) in tree.Properties) dictionary[key] = UntypedLeaf(leaf);
        foreach (var (key, sub) in tree.PropertyTrees) dictionary[key] = ReadUntyped(sub, args.GoDeeper(key));
        return dictionary;
    }

    /// <summary>
    /// An index found in neither map gives null, which keeps the later elements at their positions.
    /// </summary>
    static object? UntypedElement(PropertyTree tree, string key, DeserializationArgs args)
    {
        if (tree.Properties.TryGetValue(key, out var leaf)) return UntypedLeaf(leaf);
        return tree.PropertyTrees.TryGetValue(key, out var sub) ? ReadUntyped(sub, args.GoDeeper(key)) : null;
    }

    /// <summary>
    /// An unquoted null becomes a null reference, while the quoted string "null" stays text,
    /// because its leaf is of kind String.
    /// </summary>
    static object? UntypedLeaf(SmartProperty<string> leaf) => IsNullLeaf(leaf) ? null : leaf.Value;

    // ---- Arrays and lists ------------------------------------------------------------------

    static Type? ElementType(Type type)
    {
        // The utility reports a type it cannot handle with ArgumentException; the generic
        // interfaces accepted by IsListInterface are tried then. A null result makes FillList
        // leave the list untouched.
        try { return ReflectionUtility.GetArrayTypeElementType(type); }
        catch (ArgumentException)
        {
            if (IsListInterface(type, out var element)) return element;
            Log.Warning($"Could not fetch array element type from array of type {type}");
            return null;
        }
    }

    static object? ReadArray(Type type, PropertyTree tree, DeserializationArgs args)
    {
        var element = type.GetElementType()!;
        int rank = type.GetArrayRank();
        // A one-dimensional type that differs from the plain vector of its element type also takes
        // the general route, which addresses elements by an index array.
        if (rank > 1 || type != element.MakeArrayType()) return ReadMultiDimensional(element, rank, tree, args);
        int count = tree.Properties.Count + tree.PropertyTrees.Count;
        var array = Array.CreateInstance(element, count);
        // An element that is missing or fails to parse keeps the default that CreateInstance gave
        // its slot.
        for (int i = 0; i < count; i++)
            if (ReadElement(element, tree, i, args, out var value)) array.SetValue(value, i);
        return array;
    }

    /// <summary>Nested arrays, outermost dimension first; the lengths come from the first element of each level.</summary>
    static Array ReadMultiDimensional(Type element, int rank, PropertyTree tree, DeserializationArgs args)
    {
        // Example for int[,]: [[1,2],[3]] gives lengths 2 and 2, and the missing last element
        // stays 0. With [[1],[2,3]] the lengths are 2 and 1, so the 3 is not read.
        var lengths = new int[rank];
        var level = tree;
        for (int d = 0; d < rank; d++)
        {
            // If the first element of a level is no sub-tree, the dimensions below it get length 0
            // and the array is empty.
            lengths[d] = level is null ? 0 : level.Properties.Count + level.PropertyTrees.Count;
            level = level?.PropertyTrees.GetValueOrDefault("0");
        }
        var array = Array.CreateInstance(element, lengths);
        var indices = new int[rank];
        // Walks one dimension per call. All calls share the indices array; each writes its own
        // slot before going deeper, so at the last dimension it holds the full position.
        void Fill(PropertyTree t, int dimension)
        {
            for (int i = 0; i < lengths[dimension]; i++)
            {
                indices[dimension] = i;
                if (dimension < rank - 1)
                {
                    if (t.PropertyTrees.TryGetValue(i.ToString(CultureInfo.InvariantCulture), out var inner)) Fill(inner, dimension + 1);
                }
                else if (ReadElement(element, t, i, args, out var value)) array.SetValue(value, indices);
            }
        }
        Fill(tree, 0);
        return array;
    }

    /// <summary>
    /// Looks an index up as a leaf first, then as a sub-tree. False means missing or unusable, and
    /// the caller picks the fallback. Elements are made new, with no existing object passed to
    /// Read, so a live list keeps its identity but its object elements do not.
    /// </summary>
    static bool ReadElement(Type element, PropertyTree tree, int index, DeserializationArgs args, out object? value)
    {
        string key = index.ToString(CultureInfo.InvariantCulture);
        if (tree.Properties.TryGetValue(key, out var leaf)) return TryParseValueType(element, leaf, key, out value);
        if (tree.PropertyTrees.TryGetValue(key, out var sub))
        {
            var deeper = args.GoDeeper(key);
            value = Read(InstanceType(element, sub, deeper) ?? element, sub, deeper, null);
            // A failed sub-tree counts as a null element for reference types; a value type cannot
            // hold null, so false is returned.
            return value is not null || !element.IsValueType;
        }
        value = null;
        return false;
    }

    /// <summary>
    /// Null when the created object does not implement the non-generic IList, which FillList needs;
    /// Read then gives up on the value.
    /// </summary>
    static IList? CreateList(Type type)
    {
        if (IsListInterface(type, out var element)) return (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        return ReflectionUtility.CreateInstance(type) as IList;
    }

    /// <summary>Lists are rebuilt element by element so a live list object keeps its identity.</summary>
    static void FillList(IList list, Type type, PropertyTree tree, DeserializationArgs args)
    {
        var element = ElementType(type);
        if (element is null) return;
        int count = tree.Properties.Count + tree.PropertyTrees.Count;
        // Existing positions are overwritten, further ones added, and the surplus is cut from the
        // end. Example: three live items and a tree of two overwrite items 0 and 1 and remove item
        // 2.
        for (int i = 0; i < count; i++)
        {
            // A failed element is replaced by the default value so that the elements after it do
            // not move forward.
            if (!ReadElement(element, tree, i, args, out var value)) value = ReflectionUtility.GetDefaultValue(element);
            try
            {
                if (i < list.Count) list[i] = value;
                else list.Add(value);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidCastException)
            {
                Log.Error($"Can't parse and match type for field: {i} with value '{value}'");
            }
        }
        while (list.Count > count && !list.IsFixedSize) list.RemoveAt(list.Count - 1);
    }

    /// <summary>An interface that a plain <see cref="List{T}"/> can stand for (IList&lt;T&gt;, IEnumerable&lt;T&gt;, …).</summary>
    static bool IsListInterface(Type type, out Type element)
    {
        element = typeof(object);
        if (!type.IsInterface || !type.IsGenericType || type.GetGenericArguments().Length != 1) return false;
        element = type.GetGenericArguments()[0];
        // IEnumerable<T>, ICollection<T> and IReadOnlyList<T> pass, as List<T> implements them;
        // ISet<T> does not and is left to the other branches of Read.
        return type.IsAssignableFrom(typeof(List<>).MakeGenericType(element));
    }

    // ---- Dictionaries ----------------------------------------------------------------------

    static bool IsDictionaryInterface(Type type, out Type concrete)
    {
        concrete = type;
        if (!type.IsInterface || !type.IsGenericType || type.GetGenericArguments().Length != 2) return false;
        // Example: IReadOnlyDictionary<string,int> is read as Dictionary<string,int>. When the
        // method returns false, concrete is the type that came in.
        var candidate = typeof(Dictionary<,>).MakeGenericType(type.GetGenericArguments());
        if (!type.IsAssignableFrom(candidate)) return false;
        concrete = candidate;
        return true;
    }

    /// <summary>
    /// Adds or overwrites entries and removes none: a live entry the tree does not name stays,
    /// whereas FillList trims its surplus.
    /// </summary>
    static void FillDictionary(IDictionary dictionary, Type type, PropertyTree tree, DeserializationArgs args)
    {
        var arguments = JsonSerializer.DictionaryArguments(type);
        if (arguments is null)
        {
            Log.Error("Cannot serialize non-generic dictionary");
            return;
        }
        Type keyType = arguments[0], valueType = arguments[1];
        foreach (var (key, leaf) in tree.Properties)
        {
            // Keys are text in the tree and are parsed to the key type, so "12" becomes 12 for an
            // int key. A key that does not parse is logged and its entry skipped.
            if (!TryParseText(keyType, key, key, out var parsedKey) || parsedKey is null) continue;
            if (TryParseValueType(valueType, leaf, key, out var value)) Put(dictionary, parsedKey, value);
        }
        foreach (var (key, sub) in tree.PropertyTrees)
        {
            if (!TryParseText(keyType, key, key, out var parsedKey) || parsedKey is null) continue;
            var deeper = args.GoDeeper(key);
            var target = InstanceType(valueType, sub, deeper) ?? valueType;
            // A live value under the same key is updated in place, by the same rules as a field's.
            var current = LiveValue(dictionary.Contains(parsedKey) ? dictionary[parsedKey] : null, valueType, target);
            var value = Read(current?.GetType() ?? target, sub, deeper, current);
            if (value is not null) Put(dictionary, parsedKey, value);
        }
    }

    static void Put(IDictionary dictionary, object key, object? value)
    {
        // The indexer overwrites where Add would throw. Two texts can parse to one key, such as
        // "1" and "01" for int; the one stored later wins, and sub-trees are stored after leaves.
        try { dictionary[key] = value; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidCastException)
        {
            Log.Error($"Can't parse and match type for field: {key} with value '{value}'");
        }
    }

    // ---- Leaves ----------------------------------------------------------------------------

    static bool IsNullLeaf(SmartProperty<string> leaf) =>
        leaf.Value is null || (leaf is JsonProperty { ObjectType: JsonObjectType.Null } && leaf.Value == "null");

    /// <summary>Types a single leaf can hold.</summary>
    static bool IsLeafType(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || type == typeof(DateTime);

    /// <summary>
    /// A leaf's text as a value of <paramref name="type"/> (invariant culture). A null leaf gives
    /// null. A failure logs "Can't parse and match type for field: …" and returns false.
    /// </summary>
    public static bool TryParseValueType(Type type, SmartProperty<string> leaf, string fieldName, out object? value)
    {
        // True with a null value, even for a type such as int: null is not a parse failure, and
        // the caller decides what it means for its target.
        if (IsNullLeaf(leaf))
        {
            value = null;
            return true;
        }
        return TryParseText(type, leaf.Value, fieldName, out value);
    }

    /// <summary>
    /// Also used for dictionary keys, which are bare text without a leaf, so a key spelled null is
    /// not treated as a null value.
    /// </summary>
    static bool TryParseText(Type type, string text, string fieldName, out object? value)
    {
        if (TryParse(Nullable.GetUnderlyingType(type) ?? type, text, out value)) return true;
        Log.Error($"Can't parse and match type for field: {fieldName} with value '{text}'");
        return false;
    }

    /// <summary>
    /// The return value decides. After a failed number, value holds a boxed zero rather than null,
    /// so it must not be used. Integers accept surrounding white space and a sign but no decimal
    /// point, and overflow fails: "300" is refused for byte.
    /// </summary>
    static bool TryParse(Type type, string text, out object? value)
    {
        const NumberStyles integer = NumberStyles.Integer;
        var inv = CultureInfo.InvariantCulture;
        value = null;
        bool ok;
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.String: value = text; return true;
            case TypeCode.Boolean: ok = bool.TryParse(text, out var b); value = b; return ok;
            case TypeCode.SByte: ok = sbyte.TryParse(text, integer, inv, out var i8); value = i8; return ok;
            case TypeCode.Byte: ok = byte.TryParse(text, integer, inv, out var u8); value = u8; return ok;
            case TypeCode.Int16: ok = short.TryParse(text, integer, inv, out var i16); value = i16; return ok;
            case TypeCode.UInt16: ok = ushort.TryParse(text, integer, inv, out var u16); value = u16; return ok;
            // GetTypeCode gives an enum the code of its underlying type. The guards here and on
            // the next three cases let such enums leave the switch and reach TryParseEnum, which
            // understands names.
            case TypeCode.Int32 when !type.IsEnum: ok = int.TryParse(text, integer, inv, out var i32); value = i32; return ok;
            case TypeCode.UInt32 when !type.IsEnum: ok = uint.TryParse(text, integer, inv, out var u32); value = u32; return ok;
            case TypeCode.Int64 when !type.IsEnum: ok = long.TryParse(text, integer, inv, out var i64); value = i64; return ok;
            case TypeCode.UInt64 when !type.IsEnum: ok = ulong.TryParse(text, integer, inv, out var u64); value = u64; return ok;
            // NumberStyles.Any takes exponents and group separators: "1e3" is 1000, and "1,5" is
            // 15, because the comma groups digits in the invariant culture.
            case TypeCode.Single: ok = float.TryParse(text, NumberStyles.Any, inv, out var f); value = f; return ok;
            case TypeCode.Double: ok = double.TryParse(text, NumberStyles.Any, inv, out var d); value = d; return ok;
            case TypeCode.Decimal: ok = decimal.TryParse(text, NumberStyles.Any, inv, out var m); value = m; return ok;
            case TypeCode.Char:
                // The number is tried first, as a UTF-16 code: "65" gives 'A' and "7" gives the
                // character with code 7, not the digit. Other text must be exactly one character
                // long.
                if (int.TryParse(text, integer, inv, out int code) && code is >= 0 and < 65536) { value = (char)code; return true; }
                if (text.Length == 1) { value = text[0]; return true; }
                return false;
            // Text with a zone offset is converted to local time under these styles; text without
            // one is taken as written, with an unspecified kind.
            case TypeCode.DateTime: ok = DateTime.TryParse(text, inv, DateTimeStyles.None, out var time); value = time; return ok;
        }
        if (type.IsEnum) return TryParseEnum(type, text, out value);
        // For the root object type a leaf stays a string, numbers and booleans included, in line
        // with UntypedLeaf.
        if (type == typeof(object)) { value = text; return true; }
        return false;
    }

    /// <summary>
    /// A defined number, a name, or a combination of names; the runtime's parse also takes any other
    /// number in range, which flag masks (a set of bits) need.
    /// </summary>
    static bool TryParseEnum(Type type, string text, out object? value)
    {
        value = null;
        // Names must match in case, so "red" does not find Red. Several names are separated by
        // commas.
        if (!Enum.TryParse(type, text, ignoreCase: false, out var parsed)) return false;
        value = parsed;
        return true;
    }
}
