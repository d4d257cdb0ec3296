/*
 * Checks how ReflectionUtility turns names into types, creates instances, searches its type
 * registry and answers questions about a type's shape. The types declared ahead of the test class
 * are its subjects, and many tests name them in strings, so renaming or moving one breaks cases
 * the compiler cannot see. Failures show up as a null result, an error on the console, or an
 * exception passed through the static Exceptions class. Tests that change that class's state undo
 * it in a finally block.
 */
using Engine;
using Tessivar;
using Tessivar.Utility;
using Testing;
using Xunit;

namespace CoreTests.Reflection;

/// <summary>
/// One former name is bare and the other includes an assembly. The assembly part counts in a
/// lookup: "Legacy.OldWidget" resolves, but "Legacy.OldWidget, No.Such.Assembly" must not.
/// </summary>
[FormerlyKnownAs("Legacy.OldWidget")]
[FormerlyKnownAs("Legacy.AssemblyWidget, Legacy.Assembly")]
public sealed class Widget
{
    public int size;
}

/// <summary>
/// Written without an arity mark, yet a lookup of "Legacy.OldBox`1[[System.Int32, mscorlib]]" must
/// find it and close it to Box&lt;int&gt;.
/// </summary>
[FormerlyKnownAs("Legacy.OldBox")]
public sealed class Box<T>
{
    public T? content;
}

/// <summary>
/// GetInheritingTypes is compared with exact, ordered arrays of the implementers below. Adding an
/// implementer to this assembly, or changing their order, changes those results.
/// </summary>
public interface IPlugin { }

public abstract class PluginBase : IPlugin { }

public sealed class FirstPlugin : PluginBase { }

public sealed class SecondPlugin : IPlugin { }

/// <summary>
/// Implements the interface directly and also has an unrelated base class, so it can be excluded
/// through that base while SecondPlugin remains.
/// </summary>
public sealed class ExcludedPlugin : FirstPluginMarker, IPlugin { }

public abstract class FirstPluginMarker { }

public class Handler<T> { }

public sealed class IntHandler : Handler<int> { }

/// <summary>Counts constructions, so a test can tell whether a refused type was ever created.</summary>
public sealed class Tripwire
{
    /// <summary>
    /// Shared by the whole process, so a test compares it with a value read beforehand instead of
    /// expecting zero.
    /// </summary>
    public static int Constructed;

    public Tripwire() => Interlocked.Increment(ref Constructed);
}

public sealed class ThrowingConstructor
{
    public ThrowingConstructor() => throw new InvalidOperationException("boom");
}

/// <summary>
/// Reflection on a derived type does not return the private fields of its base, so b2 is found only
/// if the lookup visits this class separately.
/// </summary>
public class FieldsBase
{
#pragma warning disable CS0169, CS0414, CS0649
    public int b1;
    int b2;
}

/// <summary>
/// A private field sits between two public ones, so a lookup that grouped fields by visibility
/// would give the wrong order.
/// </summary>
public sealed class FieldsDerived : FieldsBase
{
    public int d1;
    int d2 = 1;
    public int d3;
#pragma warning restore CS0169, CS0414, CS0649
}

public sealed class ReflectionUtilityTests : EngineTestBase
{
    /// <summary>
    /// The rows combine the parts a name may have: no assembly, a simple one or a fully qualified
    /// one, former names, array suffixes and nested generic arguments. In the Dictionary row, the
    /// first argument resolves as a platform type and the second through Widget's former name,
    /// giving Dictionary&lt;string, Widget&gt;. The version in a qualified name does not have to
    /// match.
    /// </summary>
    [Theory]
    [InlineData("CoreTests.Reflection.Widget", typeof(Widget))]
    [InlineData("CoreTests.Reflection.Widget, Core.Tests", typeof(Widget))]
    [InlineData("CoreTests.Reflection.Widget, Core.Tests, Version=1.2.3.4, Culture=neutral, PublicKeyToken=null", typeof(Widget))]
    [InlineData("Legacy.OldWidget", typeof(Widget))]
    [InlineData("Legacy.OldWidget[]", typeof(Widget[]))]
    [InlineData("Legacy.OldWidget[,]", typeof(Widget[,]))]
    [InlineData("Legacy.AssemblyWidget, Legacy.Assembly", typeof(Widget))]
    [InlineData("System.Int32", typeof(int))]
    [InlineData("System.String, mscorlib", typeof(string))]
    [InlineData("System.Collections.Generic.List`1[[Legacy.AssemblyWidget, Legacy.Assembly]]", typeof(List<Widget>))]
    [InlineData("System.Collections.Generic.List`1[[CoreTests.Reflection.Widget, Core.Tests, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null]], System.Private.CoreLib", typeof(List<Widget>))]
    [InlineData("System.Collections.Generic.Dictionary`2[[System.String, System.Private.CoreLib],[Legacy.OldWidget]]", typeof(Dictionary<string, Widget>))]
    [InlineData("Legacy.OldBox`1[[System.Int32, mscorlib]]", typeof(Box<int>))]
    [InlineData("CoreTests.Reflection.Box`1[[CoreTests.Reflection.Box`1[[System.String]]]][]", typeof(Box<Box<string>>[]))]
    public void GetTypeIncludingFormerNames_KnownNames_Resolve(string name, Type expected) =>
        Assert.Equal(expected, ReflectionUtility.GetTypeIncludingFormerNames(name));

    [Theory]
    [InlineData("")]
    [InlineData("No.Such.Type")]
    [InlineData("CoreTests.Reflection.Widget, No.Such.Assembly")]
    [InlineData("Legacy.OldWidget, No.Such.Assembly")]
    // Real platform types that are not application data: the registry does not know them.
    [InlineData("System.IO.File, System.IO.FileSystem")]
    [InlineData("System.Diagnostics.Process, System.Diagnostics.Process")]
    [InlineData("System.IO.FileInfo")]
    [InlineData("CoreTests.Reflection.Widget[")]
    [InlineData("System.Collections.Generic.List`1[[System.IO.FileInfo, System.IO.FileSystem]], System.Private.CoreLib")]
    public void GetTypeIncludingFormerNames_UnknownNames_AreNullWithoutThrowing(string name)
    {
        // With throwExceptions on, a lookup that reports an exception through this class would
        // fail the test instead of quietly returning null.
        var diagnostics = new PropertyTree();
        diagnostics.AddProperty("throwExceptions", "true");
        Exceptions.Initialize(diagnostics);
        try { Assert.Null(ReflectionUtility.GetTypeIncludingFormerNames(name)); }
        finally { Exceptions.Deinitialize(); }
    }

    [Fact]
    public void GetTypeIncludingFormerNames_UnknownGenericWithoutAssembly_ReportsTheRequirement()
    {
        Exception? reported = null;
        void Capture(Exception e) => reported = e;
        // The event is static too. Subscribing must come before the lookup to catch the report,
        // and the finally block detaches the handler whatever the outcome.
        Exceptions.WouldThrow += Capture;
        try { Assert.Null(ReflectionUtility.GetTypeIncludingFormerNames("Legacy.Missing`1[[System.Int32]]")); }
        finally { Exceptions.WouldThrow -= Capture; }
        Assert.Equal("Invalid type name exception for type 'Legacy.Missing`1[[System.Int32]]'. Generic types names are required to have assembly name specified",
            reported?.Message);
    }

    [Fact]
    public void CreateInstanceAssignableTo_WrongType_IsRefusedBeforeItsConstructorRuns()
    {
        // Taken before the call, so an unchanged count proves that the type was checked before
        // anything was constructed. A null result alone would not show that.
        int before = Tripwire.Constructed;
        Assert.Null(ReflectionUtility.CreateInstanceAssignableTo(typeof(IPlugin), "CoreTests.Reflection.Tripwire"));
        Assert.Equal(before, Tripwire.Constructed);
        Assert.Contains(Console.Texts(ConsoleLevel.Error), e => e.Contains("is not assignable to 'CoreTests.Reflection.IPlugin'"));

        Assert.IsType<FirstPlugin>(ReflectionUtility.CreateInstanceAssignableTo(typeof(IPlugin), "CoreTests.Reflection.FirstPlugin"));
    }

    /// <summary>
    /// The rows separate two kinds of failure: a constructor that runs and throws, and types that
    /// cannot be instantiated at all. Both end in null plus a logged reason.
    /// </summary>
    [Theory]
    [InlineData(typeof(ThrowingConstructor), "The constructor of 'CoreTests.Reflection.ThrowingConstructor' threw")]
    [InlineData(typeof(PluginBase), "it is abstract, an interface or an open generic type")]
    [InlineData(typeof(Box<>), "it is abstract, an interface or an open generic type")]
    public void CreateInstance_Uncreatable_IsNullAndLogged(Type type, string reason)
    {
        Assert.Null(ReflectionUtility.CreateInstance(type));
        Assert.Contains(Console.Texts(ConsoleLevel.Error), e => e.Contains(reason));
    }

    [Fact]
    public void CreateInstance_WithArguments_UsesTheMatchingConstructor()
    {
        // A char[] does not convert to object[], so it is passed as one argument and selects the
        // string(char[]) constructor.
        Assert.Equal("abc", ReflectionUtility.CreateInstance(typeof(string), new[] { 'a', 'b', 'c' }));
        Assert.Equal(0, ReflectionUtility.CreateInstance<int>());
    }

    [Fact]
    public void GetInheritingTypes_Flags_SelectConcreteAbstractInterfacesAndExclusions()
    {
        // The flags are off by default, so each assertion below names only what it changes.
        Type[] Get(bool includeAbstract = false, bool includeInterfaces = false, Type[]? excluding = null, bool includeBase = false) =>
            ReflectionUtility.GetInheritingTypes(typeof(IPlugin), includeAbstract, includeInterfaces, typeof(IPlugin).Assembly, excluding, includeBase).ToArray();

        Assert.Equal(new[] { typeof(FirstPlugin), typeof(SecondPlugin), typeof(ExcludedPlugin) }, Get());
        Assert.Contains(typeof(PluginBase), Get(includeAbstract: true));
        // The base type is itself an interface, but admitting interfaces is not enough to return
        // it; includeBase is needed as well.
        Assert.DoesNotContain(typeof(IPlugin), Get(includeInterfaces: true));
        Assert.Contains(typeof(IPlugin), Get(includeInterfaces: true, includeBase: true));
        // Excluding a type also drops what derives from it: FirstPlugin goes with PluginBase here,
        // and ExcludedPlugin goes with FirstPluginMarker in the next line.
        Assert.Equal(new[] { typeof(SecondPlugin), typeof(ExcludedPlugin) }, Get(excluding: new[] { typeof(PluginBase) }));
        Assert.Equal(new[] { typeof(FirstPlugin), typeof(SecondPlugin) }, Get(excluding: new[] { typeof(FirstPluginMarker) }));

        // Without an assembly the registry is searched, which holds the test assembly too.
        Assert.Contains(typeof(SecondPlugin), ReflectionUtility.GetInheritingTypes(typeof(IPlugin)));
    }

    [Fact]
    public void Registry_HoldsApplicationAssembliesOnly()
    {
        var assemblies = ReflectionUtility.GetAllTypes().Select(t => t.Assembly.GetName().Name).Distinct().ToArray();
        Assert.Contains("Tessivar.Core", assemblies);
        Assert.Contains("Engine", assemblies);
        Assert.Contains("Core.Tests", assemblies);
        // Platform and test framework assemblies are loaded in this process too, so their absence
        // shows that the registry filters what it holds.
        Assert.DoesNotContain(assemblies, a => a!.StartsWith("System", StringComparison.Ordinal) || a.StartsWith("xunit", StringComparison.Ordinal));
    }

    [Fact]
    public void InheritsOrImplements_OpenGenericBase_MatchesConstructedForms()
    {
        // IntHandler derives from Handler<int>, never from Handler<> itself, so the match has to
        // compare generic definitions. The List<int> case needs the same through an interface.
        Assert.True(ReflectionUtility.InheritsOrImplements(typeof(IntHandler), typeof(Handler<>)));
        Assert.True(ReflectionUtility.InheritsOrImplements(typeof(List<int>), typeof(IList<>)));
        Assert.False(ReflectionUtility.InheritsOrImplements(typeof(Widget), typeof(Handler<>)));
    }

    [Fact]
    public void GetAllFieldsForType_DeclaredFieldsInOrderThenEachBase() =>
        Assert.Equal(new[] { "d1", "d2", "d3", "b1", "b2" }, ReflectionUtility.GetAllFieldsForType(typeof(FieldsDerived)).Select(f => f.Name));

    [Fact]
    public void TypeShapeHelpers_AnswerAndRefuseWithTheirTexts()
    {
        Assert.Equal(typeof(int), ReflectionUtility.GetArrayTypeElementType(typeof(int[])));
        Assert.Equal(typeof(string), ReflectionUtility.GetArrayTypeElementType(typeof(List<string>)));
        // Only the start is compared, because ArgumentException appends the parameter name to its
        // message when it has one. The wording itself must match exactly.
        Assert.StartsWith("Give type is not an array type", Assert.Throws<ArgumentException>(() => ReflectionUtility.GetArrayTypeElementType(typeof(Widget))).Message);

        // The returned field is identified by its type, which is the dictionary's value type and
        // not its key type.
        Assert.Equal(typeof(float), ReflectionUtility.GetDictionaryValueFieldInfo(typeof(Dictionary<string, float>)).FieldType);
        Assert.StartsWith("Give type is not an dictionary type", Assert.Throws<ArgumentException>(() => ReflectionUtility.GetDictionaryValueFieldInfo(typeof(List<int>))).Message);

        Assert.True(ReflectionUtility.IsListOrArray(typeof(int[])) && ReflectionUtility.IsListOrArray(typeof(List<int>)));
        // Both accepted types implement IEnumerable<int>, so this shows that being enumerable does
        // not qualify.
        Assert.False(ReflectionUtility.IsListOrArray(typeof(IEnumerable<int>)));
        Assert.True(ReflectionUtility.IsDictionary(typeof(Dictionary<int, int>)));

        Assert.Null(ReflectionUtility.GetDefaultValue(typeof(string)));
        Assert.Equal(0L, ReflectionUtility.GetDefaultValue(typeof(long)));
        // An open generic struct is a value type, so null would be wrong, but it has no instance
        // to return either; the call must throw.
        Assert.Throws<ArgumentException>(() => ReflectionUtility.GetDefaultValue(typeof(KeyValuePair<,>)));
    }

    /// <summary>
    /// The version, culture and key are removed at both levels, inside the generic argument and
    /// after the outer type, while the simple assembly names Asm and Asm2 stay.
    /// </summary>
    [Fact]
    public void StripAssemblyFullyQualifiedTypeName_RemovesVersionCultureAndKey() =>
        Assert.Equal("A.B`1[[C.D, Asm]], Asm2",
            ReflectionUtility.StripAssemblyFullyQualifiedTypeName(
                "A.B`1[[C.D, Asm, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null]], Asm2, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089"));

    [Fact]
    public void Lookups_FromManyThreadsWhileNamesAreAdded_StayConsistent()
    {
        var results = new Type?[64];
        // Each iteration registers its own name and looks it up at once while others are adding
        // theirs. Results go to separate slots, so the array needs no lock, and a lost
        // registration shows up as a null entry.
        Parallel.For(0, results.Length, i =>
        {
            ReflectionUtility.AddFormerTypeName(typeof(Widget), "Legacy.Parallel" + i);
            results[i] = ReflectionUtility.GetTypeIncludingFormerNames("Legacy.Parallel" + i);
        });
        Assert.All(results, t => Assert.Equal(typeof(Widget), t));
    }
}
