/*
 * Turns C# types and boxed arguments into JNI descriptor text, and such text back into C# types.
 * JavaRuntime uses Build and Describe for the wording of its lookup errors, and Parse followed by
 * ToClr to find the method an explicit signature names. ToClr consults the registry of the current
 * world, while Describe knows only built-in types and names given by attribute.
 */
using System.Text;

namespace Platform.Java;

/// <summary>JNI type descriptors: built from boxed arguments for error texts, parsed for explicit-signature calls.</summary>
internal static class JniSignature
{
    /// <summary>
    /// A null type means a void call, hence "V". A type with no special case and no Java name is
    /// shown as "Ljava/lang/Object;".
    /// </summary>
    public static string Describe(Type? type) => type switch
    {
        null => "V",
        _ when type == typeof(void) => "V",
        _ when type == typeof(bool) => "Z",
        _ when type == typeof(byte) => "B",
        _ when type == typeof(char) => "C",
        _ when type == typeof(short) => "S",
        _ when type == typeof(int) => "I",
        _ when type == typeof(long) => "J",
        _ when type == typeof(float) => "F",
        _ when type == typeof(double) => "D",
        _ when type == typeof(string) => "Ljava/lang/String;",
        _ when type == typeof(byte[]) => "[B",
        _ => "L" + JavaRegistry.JavaNameOf(type).Replace('.', '/') + ";",
    };

    /// <summary>
    /// Handles and proxies carry their own Java names, so classes registered by a test show
    /// correctly here. Null has no type and is shown as Object.
    /// </summary>
    public static string DescribeArgument(object? arg) => arg switch
    {
        null => "Ljava/lang/Object;",
        JavaObject jo => "L" + jo.ClassName.Replace('.', '/') + ";",
        JavaProxy px => "L" + px.JavaInterfaceName.Replace('.', '/') + ";",
        _ => Describe(arg.GetType()),
    };

    /// <summary>
    /// For the arguments 5 and "a" with a bool result this gives "(ILjava/lang/String;)Z".
    /// </summary>
    public static string Build(object?[] args, Type? returnType)
    {
        var sb = new StringBuilder("(");
        foreach (var a in args) sb.Append(DescribeArgument(a));
        return sb.Append(')').Append(Describe(returnType)).ToString();
    }

    /// <summary>The parameter descriptors and the return descriptor of "(…)R". Throws on a malformed text.</summary>
    public static (List<string> parameters, string returns) Parse(string signature)
    {
        // The shortest valid signature, "()V", has three characters.
        if (signature.Length < 3 || signature[0] != '(') throw Malformed(signature);
        var ps = new List<string>();
        int i = 1;
        while (i < signature.Length && signature[i] != ')') ps.Add(ReadOne(signature, ref i));
        // The loop also stops at the end of the text, which means the closing bracket is missing.
        if (i >= signature.Length) throw Malformed(signature);
        i++;
        string ret = ReadOne(signature, ref i);
        // Exactly one return descriptor may follow the bracket, so "()VI" is refused.
        if (i != signature.Length) throw Malformed(signature);
        return (ps, ret);
    }

    /// <summary>
    /// Reads one descriptor and leaves i just past it. In "(I[B)V" the first read takes "I" and
    /// moves i from 1 to 2, the next takes "[B" and moves it to 4, where the closing bracket ends
    /// the loop.
    /// </summary>
    static string ReadOne(string s, ref int i)
    {
        if (i >= s.Length) throw Malformed(s);
        int start = i;
        while (i < s.Length && s[i] == '[') i++;
        // Array brackets need an element type after them, so a text ending in "[" is malformed.
        if (i >= s.Length) throw Malformed(s);
        char c = s[i];
        if (c == 'L')
        {
            int end = s.IndexOf(';', i);
            if (end < 0) throw Malformed(s);
            i = end + 1;
        }
        else if ("ZBCSIJFDV".Contains(c)) i++;
        else throw Malformed(s);
        return s[start..i];
    }

    /// <summary>The C# type a descriptor binds to; unknown object types bind to <see cref="object"/>.</summary>
    public static Type ToClr(string descriptor, JavaRegistry registry) => descriptor switch
    {
        "V" => typeof(void),
        "Z" => typeof(bool),
        "B" => typeof(byte),
        "C" => typeof(char),
        "S" => typeof(short),
        "I" => typeof(int),
        "J" => typeof(long),
        "F" => typeof(float),
        "D" => typeof(double),
        "[B" => typeof(byte[]),
        "Ljava/lang/String;" => typeof(string),
        "Ljava/lang/Object;" => typeof(object),
        _ when descriptor.StartsWith('L') =>
            registry.TryFind(descriptor[1..^1].Replace('/', '.')) ?? typeof(object),
        _ => typeof(object),
    };

    static JavaException Malformed(string s) =>
        new($"java.lang.IllegalArgumentException: malformed JNI signature '{s}'");
}
