namespace Tessivar.Serialization.Json
{
    /// <summary>A non-public field is written and read.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class SerializeToJsonAttribute : Attribute { }

    /// <summary>The field is written and read under <see cref="Alias"/> instead of its name.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class SerializeToJsonAsAttribute : Attribute
    {
        public SerializeToJsonAsAttribute(string alias) => Alias = alias;
        public string Alias { get; }
    }

    /// <summary>A number, boolean, character or enumeration is written quoted; an enumeration by its name.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class SerializeToJsonAsStringAttribute : Attribute { }

    /// <summary>An enumerable field is written field by field as an object instead of as an array.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class SerializeToJsonDirectlyAttribute : Attribute { }

    /// <summary>The field is skipped.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class DontSerializeToJsonAttribute : Attribute { }

    /// <summary>On a field or a class: the value's runtime type is written with it ("core_InstanceType").</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Class | AttributeTargets.Struct)]
    public sealed class EncodeInstanceTypeToJsonAttribute : Attribute { }
}

namespace Tessivar
{
    /// <summary>The field's content lives in the owner's generic data tree instead of inline.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class GenericObjectAttribute : Attribute { }
}
