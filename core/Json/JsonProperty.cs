namespace Tessivar.Serialization.Json;

/// <summary>
/// A parsed leaf: the value's text and its JSON kind. Only <see cref="JsonObjectType.String"/>
/// leaves are written quoted; numbers, booleans and null are written back as they were read.
/// </summary>
public class JsonProperty : SmartProperty<string>
{
    public JsonProperty(string value) : this(value, JsonObjectType.String) { }

    public JsonProperty(string value, JsonObjectType objectType) : base(value)
    {
        ObjectType = objectType;
        EnquoteValue = objectType == JsonObjectType.String;
    }

    public JsonObjectType ObjectType { get; set; }

    /// <summary>Written quoted and escaped (true exactly for strings).</summary>
    public bool EnquoteValue { get; set; }

    /// <summary>A patch leaf brings its kind along with its value, so a number replaced by a string is written quoted.</summary>
    public override bool UpdateFrom(SmartProperty<string> source)
    {
        bool changed = Update(source.Value);
        var kind = source is JsonProperty json ? json.ObjectType : JsonObjectType.String;
        if (kind != ObjectType)
        {
            ObjectType = kind;
            EnquoteValue = kind == JsonObjectType.String;
            changed = true;
        }
        return changed;
    }
}
