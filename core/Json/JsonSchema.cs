/*
 * Describes a type as a schema tree by walking it with reflection. The public overloads start at
 * depth 0; the private one classifies the type, then calls itself for element, value and field
 * types with the depth raised by one. Fields and keys come from JsonTypeInfo and several type
 * rules from JsonSerializer, so a change there shows up in the schema too.
 */
using System.Collections;
using System.Globalization;
using Tessivar.Utility;

namespace Tessivar.Serialization.Json;

/// <summary>A JSON schema of a configuration type, as the editor shows it (written with <see cref="Json"/>).</summary>
public sealed class Schema
{
    public string type = "";
    public string? title;
    [SerializeToJsonAs("enum")] public List<string>? enumValues;
    public int? maxLength;
    public Schema? items;
    public Dictionary<string, Schema>? properties;
    /// <summary>For polymorphic fields: the concrete types the value may have ("core_InstanceType").</summary>
    public List<string>? typeSelector;
}

/// <summary>Builds the <see cref="Schema"/> of a type by the serializer's own field rules.</summary>
public static class JsonSchemaGenerator
{
    /// <summary>
    /// Ends the recursion for types that contain themselves: a class with a field of its own type
    /// is expanded down to depth 32, where items or properties stay null.
    /// </summary>
    const int MaxDepth = 32;

    public static Schema Generate(Type type) => Generate(type, null, 0);

    public static string GenerateJson(Type type) => Json.SerializeToString(Generate(type), prettyPrint: true);

    static Schema Generate(Type type, JsonField? field, int depth)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        bool asString = field?.AsString ?? false;
        var schema = new Schema { title = field?.Key ?? type.Name };
        if (type == typeof(string)) schema.type = "string";
        else if (type == typeof(char)) { schema.type = asString ? "string" : "integer"; if (asString) schema.maxLength = 1; }
        else if (type == typeof(bool)) schema.type = asString ? "string" : "boolean";
        else if (type.IsEnum)
        {
            // The allowed values are names for a string field, otherwise the underlying numbers as
            // text: a member with value 1 is listed as "1".
            schema.type = asString ? "string" : "integer";
            schema.enumValues = asString
                ? Enum.GetNames(type).ToList()
                : Enum.GetValues(type).Cast<object>().Select(v => JsonSerializer.PrimitiveText(Convert.ChangeType(v, Enum.GetUnderlyingType(type), CultureInfo.InvariantCulture))).ToList();
        }
        else if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) schema.type = asString ? "string" : "number";
        else if (type.IsPrimitive) schema.type = asString ? "string" : "integer";
        else if (type == typeof(DateTime)) schema.type = "string";
        else if (typeof(IDictionary).IsAssignableFrom(type) || JsonSerializer.DictionaryArguments(type) is not null)
        {
            // Tested before the enumerable case because dictionaries are enumerable as well. Only
            // the value type is described: string to int gives the schema of int as items.
            schema.type = "object";
            var arguments = JsonSerializer.DictionaryArguments(type);
            if (arguments is not null && depth < MaxDepth) schema.items = Generate(arguments[1], null, depth + 1);
        }
        else if (typeof(IEnumerable).IsAssignableFrom(type) && !(field?.Directly ?? false))
        {
            schema.type = "array";
            if (depth < MaxDepth) schema.items = Generate(JsonSerializer.EnumerableElementType(type), null, depth + 1);
        }
        else
        {
            schema.type = "object";
            // A value here has to be of some concrete type, so the candidates are named, in the
            // form the serializer writes, instead of listing properties.
            if (type.IsAbstract || type.IsInterface)
                schema.typeSelector = ReflectionUtility.GetInheritingTypes(type).Select(JsonSerializer.InstanceTypeName).ToList();
            else if (depth < MaxDepth)
                schema.properties = JsonTypeInfo.Get(type).Fields.Where(f => !f.Generic)
                    .ToDictionary(f => f.Key, f => Generate(f.FieldType, f, depth + 1));
        }
        return schema;
    }
}
