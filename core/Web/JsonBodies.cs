using System.Text;
using Tessivar.Web;

namespace Tessivar.Serialization.Json;

/// <summary>A POST body of the compact JSON text of an object (UTF-8).</summary>
public sealed class JsonPayload : IWebRequestPayload
{
    JsonPayload(string payload)
    {
        Payload = payload;
        BinaryData = Encoding.UTF8.GetBytes(payload);
    }

    public string Payload { get; }
    public string ContentType => "application/json";
    public string DefaultMethod => "POST";
    public bool AttachToUri => false;
    public byte[]? BinaryData { get; }

    public static JsonPayload CreatePostFromObject(object? value) => new(JsonSerializer.Serialize(value));
}

/// <summary>An "application/json" body for the standard HTTP client: the object's compact JSON text.</summary>
public sealed class JsonHttpContent : StringContent
{
    public JsonHttpContent(object? value) : this(value, Encoding.UTF8) { }

    public JsonHttpContent(object? value, Encoding encoding)
        : base(Json.SerializeToString(value), encoding ?? Encoding.UTF8, "application/json") { }
}
