namespace Platform.Java;

/// <summary>
/// A Java throwable surfacing in C#, as the bridge raises it to the caller. The message starts with
/// the Java class of the throwable ("java.lang.NoSuchMethodError: …").
/// </summary>
public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message) { }

    public JavaException(string message, Exception? inner) : base(message, inner) { }

    /// <summary>The Java class of the throwable: the message up to the first ": ".</summary>
    public string JavaClassName
    {
        get
        {
            int cut = Message.IndexOf(": ", StringComparison.Ordinal);
            return cut < 0 ? Message : Message[..cut];
        }
    }
}
