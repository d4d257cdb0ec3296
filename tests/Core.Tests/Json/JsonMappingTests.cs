/*
 * Checks how objects are turned into JSON and back by rules on their fields. The types at the top
 * are samples, each carrying fields for particular rules, and the tests either compare the exact
 * text or read text and inspect the fields. Expected strings hold the full type names and the
 * field order, so renaming, moving or reordering a sample changes them. Bad input is mostly logged
 * rather than thrown, which is why many tests read Errors from the base class; that class also
 * sets a culture that would spoil carelessly formatted numbers.
 */
using System.Globalization;
using System.Runtime.Serialization;
using Tessivar;
using Tessivar.Serialization.Json;
using Xunit;
using J = Tessivar.Serialization.Json.Json;

namespace CoreTests.Json;

/// <summary>
/// An interface cannot be instantiated, so a value of this type can be read back only when the text
/// names its concrete class.
/// </summary>
public interface IShape { }

public sealed class Circle : IShape
{
    public float radius;
}

public sealed class Square : IShape
{
    public int side;
}

/// <summary>
/// The base field shows the order for inherited members: a Dog writes its own barks before name.
/// </summary>
public abstract class Animal
{
    public string name = "";
}

public sealed class Dog : Animal
{
    public int barks;
}

/// <summary>
/// The fields cover three places where the declared type does not tell what to create: an
/// interface, the elements of a list and an abstract class.
/// </summary>
public sealed class Drawing
{
    public IShape? shape;
    public List<IShape> shapes = new();
    public Animal? pet;
}

/// <summary>
/// The gap between the values makes a value differ from its index: Angry has to be written as 3,
/// not 1.
/// </summary>
public enum Mood { Calm = 0, Angry = 3 }

public class BaseRecord
{
    public int baseField = 1;
}

/// <summary>
/// One field per rule, written in the order of declaration and followed by those of the base class.
/// Public fields are written and private ones are not, unless an attribute says otherwise;
/// properties, constants and statics are left out.
/// </summary>
public sealed class Record : BaseRecord, IDeserializationCallback
{
    public int i;
    public long big;
    public float f;
    public double d;
    public decimal m;
    public bool flag;
    public char letter;
    public Mood mood;
    /// <summary>
    /// The attribute writes the member name, "Angry", where the plain field above gives 3.
    /// </summary>
    [SerializeToJsonAsString] public Mood moodName;
    [SerializeToJsonAsString] public int quotedNumber;
    public DateTime when;
    public string? text;
    [SerializeToJsonAs("alias")] public int renamed;
    /// <summary>
    /// Left out in both directions, so after reading it holds the initial 7.
    /// </summary>
    [DontSerializeToJson] public int skipped = 7;
    [NonSerialized] public int notSerialized = 8;
    /// <summary>
    /// Private, yet written because of the attribute; hidden, without one, is not.
    /// </summary>
    [SerializeToJson] int secret;
    int hidden = 9;
    public const int Constant = 5;
    public static int Static = 6;
    /// <summary>
    /// Left out because of its type, not because it is null: a null child is still written as null.
    /// </summary>
    public Action? callback;
    public int[]? numbers;
    public int[,]? grid;
    public List<string>? names;
    public Dictionary<string, int>? counts;
    public Dictionary<int, string>? byId;
    public Record? child;

    /// <summary>
    /// Excluded from the text, so a true value can come only from the OnDeserialization call.
    /// </summary>
    [NonSerialized] public bool deserializationFinished;

    public int Secret { get => secret; set => secret = value; }
    public int Hidden => hidden;

    public void OnDeserialization(object? sender) => deserializationFinished = true;
}

/// <summary>
/// The attribute makes the type entry appear even where the declared type is already exact.
/// </summary>
[EncodeInstanceTypeToJson]
public sealed class Tagged
{
    public int v;
}

/// <summary>
/// Supplies its own tree instead of having its fields mapped. Serialize writes a fixed "own" entry
/// and Deserialize stores what it finds there, or null if the entry is absent, so the two
/// directions can be told apart.
/// </summary>
public sealed class Custom : ICustomJsonSerialization
{
    public string? seen;

    public PropertyTree Serialize()
    {
        var t = new PropertyTree();
        t.AddProperty("own", "form");
        return t;
    }

    public void Deserialize(PropertyTree propertyTree) => seen = propertyTree.GetProperty("own")?.Value;
}

/// <summary>
/// Both fields are private and only the one marked Editable takes part, in writing as in reading.
/// </summary>
public sealed class TunedAsset : Engine.DataAsset
{
    [Engine.Editable] int tuned = 4;
    int untouched = 1;
    public int Tuned => tuned;
    public int Untouched => untouched;
}

/// <summary>
/// Declares members by object, by interface or as nullable, so the reader has to choose the
/// concrete type itself.
/// </summary>
public sealed class Holder
{
    public Custom? custom;
    public object? anything;
    public IList<int>? list;
    public IDictionary<string, float>? map;
    public int? maybe;
}

/// <summary>Objects ⇄ JSON by field rules.</summary>
public sealed class JsonMappingTests : JsonTestBase
{
    [Fact]
    public void Serialize_Record_WritesFieldsInOrderWithTheirForms()
    {
        var r = new Record
        {
            i = -42,
            big = long.MinValue,
            f = 0.1f,
            d = -1.5e-300,
            m = 12.50m,
            flag = true,
            letter = 'A',
            mood = Mood.Angry,
            moodName = Mood.Angry,
            quotedNumber = 5,
            when = new DateTime(2021, 3, 5, 14, 7, 9, 123),
            text = "q\"\n",
            renamed = 3,
            numbers = new[] { 1, 2 },
            grid = new[,] { { 1, 2, 3 }, { 4, 5, 6 } },
            names = new() { "x" },
            counts = new() { ["a\"b"] = 1 },
            byId = new() { [7] = "seven" },
        };
        // Set through the property, because the private field cannot be named in the initializer.
        r.Secret = 11;

        // Several forms lose or keep detail on purpose of the format: 'A' becomes 65, the 123
        // milliseconds are dropped, the decimal keeps its trailing zero as 12.50, and 0.1f is not
        // widened to a longer double.
        Assert.Equal(
            "{\"i\":-42,\"big\":-9223372036854775808,\"f\":0.1,\"d\":-1.5E-300,\"m\":12.50,\"flag\":true,\"letter\":65," +
            "\"mood\":3,\"moodName\":\"Angry\",\"quotedNumber\":\"5\",\"when\":\"2021-03-05T14:07:09\",\"text\":\"q\\\"\\n\"," +
            "\"alias\":3,\"secret\":11,\"numbers\":[1,2],\"grid\":[[1,2,3],[4,5,6]],\"names\":[\"x\"]," +
            "\"counts\":{\"a\\\"b\":1},\"byId\":{\"7\":\"seven\"},\"child\":null,\"baseField\":1}",
            J.SerializeToString(r));
    }

    [Fact]
    public void RoundTrip_Record_RestoresEveryWrittenField()
    {
        // Uses extreme and awkward values, but a time without milliseconds, since the written form
        // stops at seconds and could not restore them.
        var r = new Record
        {
            i = int.MinValue,
            big = long.MaxValue,
            f = 3.4028235E+38f,
            d = Math.PI,
            m = -0.0001m,
            flag = true,
            letter = '\u00e9',
            mood = Mood.Angry,
            moodName = Mood.Angry,
            quotedNumber = -9,
            when = new DateTime(2021, 3, 5, 14, 7, 9),
            text = "\u2028 \\ /",
            renamed = 4,
            numbers = new[] { 3, -1 },
            grid = new[,] { { 1 }, { 2 } },
            names = new() { "a", "b" },
            counts = new() { ["k"] = 2 },
            byId = new() { [-3] = "minus three" },
            child = new Record { i = 5, text = null },
            baseField = 77,
        };
        r.Secret = 13;

        var back = J.DeserializeFromString<Record>(J.SerializeToString(r))!;

        // Comparing the two texts covers the written fields in one step, nested child included.
        // Fields that are not written need the separate checks below.
        Assert.Equal(J.SerializeToString(r), J.SerializeToString(back));
        Assert.Equal(13, back.Secret);
        // 9 and 7 come from the field initializers, so the object was made by running its
        // constructor.
        Assert.Equal(9, back.Hidden);
        Assert.Equal(7, back.skipped);
        Assert.True(back.deserializationFinished);
        Assert.Equal(new[,] { { 1 }, { 2 } }, back.grid);
        Assert.Equal(77, back.baseField);
        Assert.Equal(5, back.child!.i);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("sv-SE")]
    [InlineData("ar-SA")]
    [InlineData("fa-IR")]
    public void Numbers_UnderAnyCurrentCulture_AreWrittenAndReadInvariant(string culture)
    {
        // Replaces the culture set by the base class, whose Dispose restores the earlier one. The
        // list mixes decimal commas, other minus signs and, for ar-SA and fa-IR, calendars that
        // would change the year.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        var r = new Record { i = -5, f = -1.25f, d = -2.5e-7, m = -3.75m, when = new DateTime(2021, 3, 5, 14, 7, 9) };
        string text = J.SerializeToString(r);
        Assert.Contains("\"i\":-5,", text);
        Assert.Contains("\"f\":-1.25,", text);
        Assert.Contains("\"d\":-2.5E-07,", text);
        Assert.Contains("\"m\":-3.75,", text);
        Assert.Contains("\"when\":\"2021-03-05T14:07:09\"", text);

        var back = J.DeserializeFromString<Record>(text)!;
        Assert.Equal((-5, -1.25f, -2.5e-7, -3.75m), (back.i, back.f, back.d, back.m));
        Assert.Equal(new DateTime(2021, 3, 5, 14, 7, 9), back.when);
    }

    [Fact]
    public void EditorMarkedPrivateField_IsWrittenAndRead_AndADataAssetIsMadeByTheEngine()
    {
        Assert.Equal("{\"tuned\":4}", J.SerializeToString(new TunedAsset()));
        // The text offers 5 for the unmarked field, which must keep its 1.
        var back = J.DeserializeFromString<TunedAsset>("{\"tuned\":9,\"untouched\":5}")!;
        Assert.Equal((9, 1), (back.Tuned, back.Untouched));
        // The name is not in the text; it comes from how the asset is created.
        Assert.Equal("TunedAsset", back.Name);
    }

    [Fact]
    public void Serialize_NonFiniteFloats_StayValidJsonAndReadBack()
    {
        // JSON has no number for NaN or infinity, so they are written as quoted strings and the
        // reader must accept such strings for float and double fields.
        var r = new Record { f = float.NaN, d = double.NegativeInfinity };
        string text = J.SerializeToString(r);
        Assert.Contains("\"f\":\"NaN\"", text);
        Assert.Contains("\"d\":\"-Infinity\"", text);
        var back = J.DeserializeFromString<Record>(text)!;
        Assert.True(float.IsNaN(back.f));
        Assert.Equal(double.NegativeInfinity, back.d);
    }

    [Fact]
    public void Polymorphic_InterfaceAbstractAndListFields_WriteTheTypeFirstAndReadItBack()
    {
        var drawing = new Drawing
        {
            shape = new Circle { radius = 2.5f },
            shapes = { new Square { side = 3 }, new Circle { radius = 1 } },
            pet = new Dog { name = "Rex", barks = 2 },
        };

        string text = J.SerializeToString(drawing);

        // The type entry stands ahead of the fields, and in the list each element has its own, so
        // that one list can mix classes.
        Assert.Equal(
            "{\"shape\":{\"core_InstanceType\":\"CoreTests.Json.Circle\",\"radius\":2.5}," +
            "\"shapes\":[{\"core_InstanceType\":\"CoreTests.Json.Square\",\"side\":3},{\"core_InstanceType\":\"CoreTests.Json.Circle\",\"radius\":1}]," +
            "\"pet\":{\"core_InstanceType\":\"CoreTests.Json.Dog\",\"barks\":2,\"name\":\"Rex\"}}",
            text);
        var back = J.DeserializeFromString<Drawing>(text)!;
        Assert.Equal(2.5f, Assert.IsType<Circle>(back.shape).radius);
        Assert.Equal(3, Assert.IsType<Square>(back.shapes[0]).side);
        Assert.IsType<Circle>(back.shapes[1]);
        Assert.Equal(("Rex", 2), (Assert.IsType<Dog>(back.pet).name, ((Dog)back.pet!).barks));
    }

    [Fact]
    public void ClassMarkedForTypeEncoding_WritesItsTypeEvenWhenDeclaredExactly()
    {
        // Compare Square, which is just as exactly declared but is written without a type entry
        // because it lacks the attribute.
        Assert.Equal("{\"core_InstanceType\":\"CoreTests.Json.Tagged\",\"v\":1}", J.SerializeToString(new Tagged { v = 1 }));
    }

    [Theory]
    // Unknown type: the declared type is read, with a warning.
    [InlineData("{\"pet\":{\"core_InstanceType\":\"No.Such.Type\",\"name\":\"x\"}}", false)]
    // A type that exists but does not fit the field: refused before anything is made.
    [InlineData("{\"shape\":{\"core_InstanceType\":\"CoreTests.Json.Dog\",\"barks\":1}}", true)]
    // A framework type that is not in the registry.
    [InlineData("{\"shape\":{\"core_InstanceType\":\"System.IO.FileInfo, System.IO.FileSystem\"}}", false)]
    public void Polymorphic_RefusedTypeEntry_IsIgnoredAndNeverThrows(string text, bool notAssignable)
    {
        var back = J.DeserializeFromString<Drawing>(text)!;
        Assert.NotNull(back);
        // The checks hold for all three texts: once the type entry is refused, only an interface
        // or an abstract class is left, and neither can be created.
        Assert.Null(back.shape);
        Assert.Null(back.pet); // the abstract declared type cannot be made: the field stays unset
        if (notAssignable)
            Assert.Contains(Errors, e => e.Contains("is not assignable to 'CoreTests.Json.IShape'; it is ignored."));
    }

    [Fact]
    public void Polymorphic_TypeEntryOfANetworkPayload_IsNotHonoured()
    {
        // The same text is read twice. By default the entry selects Dog; with the network
        // arguments it is ignored, which leaves the abstract Animal, so the result is null.
        const string text = "{\"core_InstanceType\":\"CoreTests.Json.Dog\",\"name\":\"x\",\"barks\":4}";
        Assert.IsType<Dog>(J.DeserializeFromString<Animal>(text));
        Assert.Null(J.DeserializeFromString<Animal>(text, DeserializationArgs.ForNetworkPayload()));
    }

    [Fact]
    public void Read_MismatchedLeaves_AreLoggedAndLeaveFieldsUnset()
    {
        var back = J.DeserializeFromString<Record>("{\"i\":\"seven\",\"mood\":\"Furious\",\"flag\":1,\"text\":{\"x\":1},\"f\":2,\"unknown\":[1]}")!;

        // A bad leaf costs only its own field and reading goes on: 2 still reaches f, and the
        // unknown array is skipped. The number 1 is not accepted as a bool, nor an object as a
        // string.
        Assert.Equal((0, Mood.Calm, false, null, 2f), (back.i, back.mood, back.flag, back.text, back.f));
        Assert.Contains("Can't parse and match type for field: i with value 'seven'", Errors);
        Assert.Contains("Can't parse and match type for field: mood with value 'Furious'", Errors);
        Assert.Contains("Can't parse and match type for field: flag with value '1'", Errors);
        Assert.Contains("Can't parse and match type for field: text with value '{\"x\":1}'", Errors);
    }

    /// <summary>
    /// A number is taken by its value, so 5 is stored although no member of Mood has it; a quoted
    /// value is matched by name.
    /// </summary>
    [Theory]
    [InlineData("0", Mood.Calm)]
    [InlineData("3", Mood.Angry)]
    [InlineData("\"Angry\"", Mood.Angry)]
    [InlineData("5", (Mood)5)]
    public void Read_Enum_NumberWhenDefinedOrName(string json, Mood expected) =>
        Assert.Equal(expected, J.DeserializeFromString<Record>("{\"mood\":" + json + "}")!.mood);

    [Theory]
    [InlineData("65", 'A')]
    [InlineData("\"z\"", 'z')]
    public void Read_Char_CodeOrSingleCharacter(string json, char expected) =>
        Assert.Equal(expected, J.DeserializeFromString<Record>("{\"letter\":" + json + "}")!.letter);

    [Fact]
    public void Read_NullLeaf_ClearsReferenceFieldsButAQuotedNullIsText()
    {
        Assert.Null(J.DeserializeFromString<Record>("{\"text\":null}")!.text);
        // The parser records whether a leaf was quoted, which is what separates the word "null"
        // from a real null.
        Assert.Equal("null", J.DeserializeFromString<Record>("{\"text\":\"null\"}")!.text);
    }

    [Fact]
    public void Read_CustomUntypedInterfacesAndNullable_AreMapped()
    {
        var back = J.DeserializeFromString<Holder>(
            "{\"custom\":{\"own\":\"x\"},\"anything\":{\"a\":[1,\"s\",null],\"b\":true},\"list\":[4,5],\"map\":{\"k\":1.5},\"maybe\":3}")!;

        Assert.Equal("x", back.custom!.seen);
        // With only object to go by, a JSON object becomes a dictionary and an array an object
        // array. Leaves stay text, so 1 is read as "1" and true as "true", while null stays null.
        var anything = Assert.IsType<Dictionary<string, object?>>(back.anything);
        Assert.Equal(new object?[] { "1", "s", null }, Assert.IsType<object?[]>(anything["a"]));
        Assert.Equal("true", anything["b"]);
        Assert.Equal(new[] { 4, 5 }, back.list);
        Assert.Equal(1.5f, back.map!["k"]);
        Assert.Equal(3, back.maybe);
        // The written form comes from Custom.Serialize, so it holds "form" and not the "x" that
        // was read.
        Assert.StartsWith("{\"custom\":{\"own\":\"form\"},", J.SerializeToString(back));
    }

    [Fact]
    public void Read_NullTree_IsReportedNotThrown()
    {
        Assert.Null(J.DeserializeFromPropertyTree<Record>(null));
        Assert.Contains(Errors, e => e.StartsWith("Exception has not been thrown! ") && e.Contains("Property tree cannot be null"));
    }

    [Fact]
    public void Read_BlankText_LogsAndGivesNothing()
    {
        // Blank text logs an error and gives null here, whereas the parser alone turns it into an
        // empty tree.
        Assert.Null(J.DeserializeFromString<Record>("  "));
        Assert.Contains("Can't deserialize as object", Errors);
    }

    [Fact]
    public void Read_PropertyTreeTarget_ReturnsTheTreeItself()
    {
        var tree = J.GetPropertyTreeFromJson("{\"a\":1}");
        // No copy is made: the caller gets the same instance, so later changes to it are seen
        // through both references.
        Assert.Same(tree, J.DeserializeFromPropertyTree(typeof(PropertyTree), tree));
    }

    [Fact]
    public void DeserializeInto_LiveObject_UpdatesInPlaceAndKeepsUnnamedFields()
    {
        var live = new Record { i = 1, text = "keep", names = new() { "a", "b", "c" }, child = new Record { i = 2, text = "child" } };
        // The references are taken before the update, to prove that the list and the child are
        // refilled rather than replaced.
        var names = live.names;
        var child = live.child;

        JsonDeserializer.DeserializeInto(live, J.GetPropertyTreeFromJson("{\"i\":5,\"names\":[\"z\"],\"child\":{\"i\":6}}"));

        Assert.Equal((5, "keep"), (live.i, live.text));
        Assert.Same(names, live.names);
        // The old list items are removed first: three entries become the single "z" instead of
        // having it written over the first.
        Assert.Equal(new[] { "z" }, live.names);
        Assert.Same(child, live.child);
        Assert.Equal((6, "child"), (live.child!.i, live.child.text));
    }

    [Fact]
    public void Serialize_ReferenceCycle_IsCutWithAnErrorInsteadOfOverflowing()
    {
        var r = new Record();
        // The object contains itself, so only the depth limit ends the recursion.
        r.child = r;
        string text = J.SerializeToString(r);
        Assert.Contains(Errors, e => e.Contains("deeper than 256 levels"));
        Assert.NotNull(J.GetPropertyTreeFromJson(text)); // still well-formed
    }

    [Fact]
    public void Serialize_DictionaryWithUnsupportedKey_IsLoggedAndWrittenAsNull()
    {
        // Enum keys are refused, and the whole dictionary becomes null rather than losing single
        // entries. String and int keys work, as counts and byId in Record show.
        Assert.Equal("null", J.SerializeToString(new Dictionary<Mood, int> { [Mood.Calm] = 1 }));
        Assert.Contains("Type CoreTests.Json.Mood can't be used as a key in serialized dictionary!", Errors);
    }

    [Fact]
    public void SerializeToString_PrettyPrint_IsThePrettyFormOfTheCompactText()
    {
        var value = new Square { side = 2 };
        Assert.Equal(JsonUtility.PrettyPrintJson(J.SerializeToString(value)), J.SerializeToString(value, prettyPrint: true));
        Assert.Equal("{\n\t\"side\": 2\n}", J.SerializeToString(value, true));
    }

    [Fact]
    public void ContainerForms_FailWithTheRemovalMessage()
    {
#pragma warning disable CS0618
        var e = Assert.Throws<NotSupportedException>(() => J.GetContainerFromJson("{}"));
#pragma warning restore CS0618
        Assert.Equal("This operation is no longer supported, due to Container being removed", e.Message);
    }
}
