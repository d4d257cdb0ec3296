using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using Tessivar.Utility;

namespace Tessivar.Serialization.Json;

/// <summary>Text helpers and field rules of the serializer. Stateless apart from a field cache; any thread.</summary>
public static class JsonUtility
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> serializableFields = new();

    /// <summary>
    /// Pretty form of compact JSON: a tab per level, a line break after "{", "[" and ",", one
    /// before "}" and "]", a space after ":". Text inside strings is copied unchanged.
    /// </summary>
    public static string PrettyPrintJson(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        var sb = new StringBuilder(text.Length + text.Length / 2);
        int indent = 0;
        bool inString = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '"' && !IsEscaped(text, i)) inString = !inString;
            if (inString)
            {
                sb.Append(c);
                continue;
            }
            switch (c)
            {
                case '{':
                case '[':
                    sb.Append(c).Append('\n');
                    sb.Append('\t', ++indent);
                    break;
                case '}':
                case ']':
                    sb.Append('\n');
                    sb.Append('\t', indent = Math.Max(0, indent - 1));
                    sb.Append(c);
                    break;
                case ',':
                    sb.Append(c).Append('\n');
                    sb.Append('\t', indent);
                    break;
                case ':':
                    sb.Append(c).Append(' ');
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>A quote is escaped when an odd number of backslashes stands before it.</summary>
    static bool IsEscaped(string text, int quote)
    {
        int count = 0;
        for (int j = quote - 1; j >= 0 && text[j] == '\\'; j--) count++;
        return (count & 1) == 1;
    }

    /// <summary>The JSON number grammar: -?(0|[1-9]\d*)(\.\d+)?([eE][+-]?\d+)?</summary>
    public static bool IsValidJsonNumber(string? text) => text is not null && IsValidJsonNumber(text.AsSpan());

    internal static bool IsValidJsonNumber(ReadOnlySpan<char> s)
    {
        int i = 0, n = s.Length;
        if (i < n && s[i] == '-') i++;
        if (i >= n) return false;
        if (s[i] == '0') i++;
        else if (s[i] is >= '1' and <= '9')
            while (i < n && char.IsAsciiDigit(s[i])) i++;
        else return false;
        if (i < n && s[i] == '.')
        {
            i++;
            int digits = i;
            while (i < n && char.IsAsciiDigit(s[i])) i++;
            if (i == digits) return false;
        }
        if (i < n && s[i] is 'e' or 'E')
        {
            i++;
            if (i < n && s[i] is '+' or '-') i++;
            int digits = i;
            while (i < n && char.IsAsciiDigit(s[i])) i++;
            if (i == digits) return false;
        }
        return i == n;
    }

    /// <summary>
    /// The fields written and read for <paramref name="type"/>, in <see cref="ReflectionUtility.GetAllFieldsForType"/>
    /// order: public fields unless marked not to, non-public ones only when marked to; constants,
    /// fields of types that cannot be written at all, and fields carrying any of
    /// <paramref name="ignoredAttributeTypes"/> are left out.
    /// </summary>
    public static FieldInfo[] GetSerializableFields(Type type, IReadOnlyCollection<Type>? ignoredAttributeTypes = null)
    {
        if (ignoredAttributeTypes is null || ignoredAttributeTypes.Count == 0)
            return serializableFields.GetOrAdd(type, static t => CollectSerializableFields(t, null));
        return CollectSerializableFields(type, ignoredAttributeTypes);
    }

    static FieldInfo[] CollectSerializableFields(Type type, IReadOnlyCollection<Type>? ignored)
    {
        var result = new List<FieldInfo>();
        foreach (var field in ReflectionUtility.GetAllFieldsForType(type))
        {
            if (field.IsLiteral || field.IsStatic || !CanSerializeType(field.FieldType)) continue;
            if (field.IsDefined(typeof(DontSerializeToJsonAttribute), true)) continue;
            if (field.IsPublic ? IsMarkedNotSerialized(field) : !IsMarkedForSerialization(field)) continue;
            if (ignored is not null && ignored.Any(a => field.IsDefined(a, true))) continue;
            result.Add(field);
        }
        return result.ToArray();
    }

    /// <summary>The standard library's non-serialized mark counts like <see cref="DontSerializeToJsonAttribute"/>.</summary>
    static bool IsMarkedNotSerialized(FieldInfo field)
    {
#pragma warning disable SYSLIB0050 // the mark is still what the standard library puts on such fields
        return (field.Attributes & FieldAttributes.NotSerialized) != 0;
#pragma warning restore SYSLIB0050
    }

    /// <summary>Our own mark, the engine's editor-value mark, or the generic-object mark.</summary>
    static bool IsMarkedForSerialization(FieldInfo field) =>
        field.IsDefined(typeof(SerializeToJsonAttribute), true) || field.IsDefined(typeof(Engine.EditableAttribute), true)
        || field.IsDefined(typeof(GenericObjectAttribute), true);

    /// <summary>Delegates, pointers, handles and reflection objects have no JSON form.</summary>
    internal static bool CanSerializeType(Type type) =>
        !type.IsPointer && !type.IsByRef && type != typeof(IntPtr) && type != typeof(UIntPtr)
        && !typeof(Delegate).IsAssignableFrom(type) && !typeof(MemberInfo).IsAssignableFrom(type);

    /// <summary>How <paramref name="field"/> is stored: by the engine, as generic data, or not at all.</summary>
    public static SerializationSupport GetSerializationSupportForField(FieldInfo field)
    {
        if (field.IsDefined(typeof(GenericObjectAttribute), true)) return SerializationSupport.CoreGeneric;
        if (field.IsLiteral || field.IsStatic || field.IsInitOnly || !CanSerializeType(field.FieldType)) return SerializationSupport.None;
        if (field.IsDefined(typeof(DontSerializeToJsonAttribute), true)) return SerializationSupport.None;
        bool stored = field.IsPublic ? !IsMarkedNotSerialized(field) : IsMarkedForSerialization(field);
        return stored ? SerializationSupport.Engine : SerializationSupport.None;
    }

    /// <summary>The key a field is written under: its alias, or its name.</summary>
    public static string GetFieldKey(FieldInfo field) =>
        field.GetCustomAttribute<SerializeToJsonAsAttribute>(true)?.Alias ?? field.Name;
}
