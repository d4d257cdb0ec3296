namespace Tessivar.Serialization.Json;

/// <summary>The JSON kind of a parsed leaf.</summary>
public enum JsonObjectType
{
    String = 0,
    Object = 1,
    Number = 2,
    Boolean = 3,
    Array = 4,
    Null = 5,
}

/// <summary>How a field can be stored.</summary>
public enum SerializationSupport
{
    /// <summary>The engine's own serializer can store it.</summary>
    Engine = 0,
    /// <summary>Stored as generic data of its owner.</summary>
    CoreGeneric = 1,
    None = 2,
}

/// <summary>The parser's error: the text is not JSON the parser accepts.</summary>
public sealed class InvalidJsonFormatException : Exception
{
    public InvalidJsonFormatException(string message, int position = -1) : base(message) => Position = position;

    /// <summary>Index in the parsed text where the error was found; -1 when unknown.</summary>
    public int Position { get; }
}

/// <summary>A type with its own JSON form.</summary>
public interface ICustomJsonSerialization
{
    PropertyTree Serialize();
    void Deserialize(PropertyTree propertyTree);
}

/// <summary>An object that keeps free-form data in a tree beside its fields.</summary>
public interface IGenericDataProvider
{
    PropertyTree GenericData { get; }
    void MarkDirty();
    void UpdateIfDirty();
    PropertyTree? GetGenericData(string path);
    PropertyTree GetOrCreateGenericData(string path);
}
