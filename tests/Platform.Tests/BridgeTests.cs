/*
 * Pins how a call from C# crosses the bridge to a class standing in for a Java one.
 * BridgeDispatchTests registers Probe under a Java class name, then calls it through JavaClass and
 * JavaObject handles; the void methods of Probe leave a text in the static Last that tells which
 * overload ran and with what value. BridgeFieldsAndSignatureTests covers fields, explicit JNI
 * signatures and the java.lang wrappers with classes it does not register itself. Both read the
 * open handle list in S, so a handle left undisposed inside a test changes the counts asserted
 * later in it.
 */
using Engine;
using Platform.Java;

namespace Platform.Tests;

/// <summary>A Java class of the tests' own, to pin the dispatch rules apart from any stand-in.</summary>
public sealed class Probe
{
    /// <summary>
    /// Shared by all callers because it is static, and overwritten by the next call, so a test must
    /// read it straight after the call it checks.
    /// </summary>
    public static string Last = "";

    public Probe() { }
    /// <summary>
    /// With the parameterless constructor this makes two signatures, () and (String); a call with
    /// two ints fits neither, which the test of failed construction relies on.
    /// </summary>
    public Probe(string name) => Name = name;

    public string? Name;

    public static void take(int v) => Last = "int " + v;
    public static void take(long v) => Last = "long " + v;
    public static void take(string? v) => Last = "string " + (v ?? "null");
    /// <summary>
    /// Has no int overload beside it, so C# itself would widen an int argument here. That makes it
    /// the method to show that the bridge does not.
    /// </summary>
    public static void onlyLong(long v) => Last = "long " + v;
    public static void pair(string a, bool b) => Last = $"pair {a} {b}";
    /// <summary>
    /// Declared with object, so a lookup for a String parameter must miss it even though C# would
    /// accept the string.
    /// </summary>
    public static void any(object? o) => Last = "object " + (o?.GetType().Name ?? "null");
    public static void probe(Probe p) => Last = "probe " + p.Name;
    public static void listener(JavaProxy p) => Last = "proxy " + p.JavaInterfaceName;
    public static long answer() => 42L;
    /// <summary>
    /// Gives null for a null name, so one method can show both kinds of object result: no handle,
    /// or a new one.
    /// </summary>
    public static Probe? make(string? name) => name is null ? null : new Probe(name);
    public static void boom() => throw new InvalidOperationException("inner fault");
    public int length() => Name?.Length ?? 0;
}

public class BridgeDispatchTests : StandInTestBase
{
    const string ProbeClass = "test.Probe";

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the registration is repeated
    /// before each one runs.
    /// </summary>
    public BridgeDispatchTests() => S.Registry.Register(ProbeClass, typeof(Probe));

    /// <summary>
    /// The inner brackets are the whole argument array of one call. The last row is therefore one
    /// null argument, not a missing array, and it lands on the string overload because int and long
    /// cannot hold null.
    /// </summary>
    public static TheoryData<object?[], string> Overloads => new()
    {
        { [7], "int 7" },
        { [7L], "long 7" },
        { ["x"], "string x" },
        { [null], "string null" },
    };

    [Theory]
    [MemberData(nameof(Overloads))]
    public void CallStatic_BoxedType_PicksTheOverloadOfThatExactType(object?[] args, string expected)
    {
        using var c = new JavaClass(ProbeClass);
        c.CallStatic("take", args);
        Assert.Equal(expected, Probe.Last);
    }

    public static TheoryData<string, object?[], string> Mismatches => new()
    {
        // A JNI lookup never widens: an int does not reach a long parameter.
        { "onlyLong", [3600], "no static method \"test.Probe.onlyLong(I)V\"" },
        { "pair", [true, "a"], "no static method \"test.Probe.pair(ZLjava/lang/String;)V\"" },
        { "take", [1.5f], "no static method \"test.Probe.take(F)V\"" },
        { "take", [1, 2], "no static method \"test.Probe.take(II)V\"" },
        { "missing", [], "no static method \"test.Probe.missing()V\"" },
        { "any", ["text"], "no static method \"test.Probe.any(Ljava/lang/String;)V\"" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void CallStatic_NoMethodFitsNameArityAndTypes_ThrowsNoSuchMethodError(string method, object?[] args, string detail)
    {
        using var c = new JavaClass(ProbeClass);
        var ex = Throws<JavaException>(() => c.CallStatic(method, args));
        Assert.Equal("java.lang.NoSuchMethodError", ex.JavaClassName);
        Assert.Contains(detail, ex.Message);
    }

    [Fact]
    public void CallStatic_HandlesProxiesAndManagedObjects_ReachTheJavaSideUnwrapped()
    {
        using var c = new JavaClass(ProbeClass);
        using var obj = new JavaObject(ProbeClass, "named");
        c.CallStatic("probe", obj);
        Assert.Equal("probe named", Probe.Last);
        c.CallStatic("listener", new JavaProxy("test.Listener"));
        Assert.Equal("proxy test.Listener", Probe.Last);
        // An exception object does reach the object parameter, whereas the string in the mismatch
        // table does not, because a string has a Java type of its own in the signature.
        c.CallStatic("any", new InvalidOperationException("x"));
        Assert.Equal("object InvalidOperationException", Probe.Last);
    }

    /// <summary>
    /// The type argument of the call becomes the end of the signature: long finds answer, int looks
    /// for answer()I, and a call without a type argument looks for answer()V. Neither of the last
    /// two converts or drops the long result.
    /// </summary>
    [Fact]
    public void Call_ResultTypeIsPartOfTheSignature_MismatchIsNoSuchMethod()
    {
        using var c = new JavaClass(ProbeClass);
        Assert.Equal(42L, c.CallStatic<long>("answer"));
        Assert.Contains("answer()I", Throws<JavaException>(() => c.CallStatic<int>("answer")).Message);
        Assert.Contains("answer()V", Throws<JavaException>(() => c.CallStatic("answer")).Message);
    }

    [Fact]
    public void CallStatic_ObjectResult_IsANewCountedHandleOrNull()
    {
        using var c = new JavaClass(ProbeClass);
        // The cast makes this a list of one null argument. A bare null would be taken as the
        // argument array itself.
        Assert.Null(c.CallStatic<JavaObject>("make", (object?)null));
        var made = c.CallStatic<JavaObject>("make", "abc");
        Assert.Equal(ProbeClass, made.ClassName);
        Assert.Equal(3, made.Call<int>("length"));
        // The two are the class handle and made; the null result above added none.
        Assert.Equal(2, S.OpenHandles.Count);
        made.Dispose();
        Assert.Single(S.OpenHandles);
    }

    [Fact]
    public void JavaClass_UnknownName_ThrowsClassNotFoundAndLeavesNoHandle()
    {
        var ex = Throws<JavaException>(() => new JavaClass("com.example.Nope"));
        Assert.Equal("java.lang.ClassNotFoundException: com.example.Nope", ex.Message);
        Throws<JavaException>(() => new JavaObject("com.example.Nope"));
        // The class is known here, so the failure comes from the constructor lookup, and it must
        // leave no handle either.
        Throws<JavaException>(() => new JavaObject(ProbeClass, 1, 2)); // no such constructor
        Assert.Empty(S.OpenHandles);
    }

    [Fact]
    public void Handles_UsedAfterDispose_ThrowJavaException_AndUndisposedOnesAreCounted()
    {
        // Declared without using, since the test itself decides when each handle closes. The list
        // compared below is in order of creation.
        var cls = new JavaClass(ProbeClass);
        var obj = new JavaObject(ProbeClass, "a");
        var other = new JavaObject(ProbeClass);
        Assert.Equal(["JavaClass test.Probe", "JavaObject test.Probe", "JavaObject test.Probe"], S.OpenHandles);

        obj.Dispose();
        // A second Dispose must do nothing. The handles obj and other have the same text in the
        // list, so if it removed an entry again, the one belonging to other would vanish and the
        // check further down would find the list empty.
        obj.Dispose();
        Assert.Throws<JavaException>(() => obj.Call<int>("length"));
        Assert.Throws<JavaException>(() => obj.Get<string>("Name"));
        // A disposed handle cannot be passed on either.
        Assert.Throws<JavaException>(() => cls.CallStatic("probe", obj));
        cls.Dispose();
        Assert.Throws<JavaException>(() => cls.CallStatic("answer"));

        Assert.Equal(["JavaObject test.Probe"], S.OpenHandles);
        other.Dispose();
        Assert.Empty(S.OpenHandles);
    }

    [Fact]
    public void CallStatic_StandInThrowsCSharpException_CallerGetsRuntimeException()
    {
        using var c = new JavaClass(ProbeClass);
        var ex = Throws<JavaException>(() => c.CallStatic("boom"));
        // The message is built from the Java class name, then the short C# type name, then the C#
        // message. The C# exception itself stays available as InnerException.
        Assert.Equal("java.lang.RuntimeException: InvalidOperationException: inner fault", ex.Message);
        Assert.IsType<InvalidOperationException>(ex.InnerException);
    }

    [Fact]
    public void Journal_RecordsThreadKindClassMethodAndExactBoxedArguments()
    {
        // Drops whatever was recorded before this point, so the indexes used below start at the
        // first call of the test.
        S.Journal.Clear();
        using (var c = new JavaClass(ProbeClass))
        {
            c.CallStatic("take", 3600L);
            // A failed lookup is recorded too: this call is entry 1 in the journal although it
            // throws. Creating and disposing a JavaClass adds no entry, while creating a
            // JavaObject adds one named <init>.
            Throws<JavaException>(() => c.CallStatic("onlyLong", 3600));
        }
        using (var o = new JavaObject(ProbeClass, "n")) o.Call<int>("length");

        var calls = S.Journal.Calls;
        Assert.Equal(
            [(JavaCallKind.Static, "take"), (JavaCallKind.Static, "onlyLong"), (JavaCallKind.Constructor, "<init>"), (JavaCallKind.Instance, "length")],
            calls.Select(c => (c.Kind, c.Method)));
        Assert.All(calls, c => Assert.Equal(Environment.CurrentManagedThreadId, c.ThreadId));
        // The boxed types must survive as passed, since 3600L and 3600 would look the same by
        // value and yet one call works and the other fails.
        Assert.IsType<long>(calls[0].Args[0]);
        Assert.IsType<int>(calls[1].Args[0]);
        Assert.True(calls[0].IsStatic);
        Assert.False(calls[3].IsStatic);
    }

    [Fact]
    public void Bridge_CalledFromManyThreadsAtOnce_EveryCallLandsOnce()
    {
        S.Journal.Clear();
        // Each iteration opens and closes its own handle, so the event list, the journal and the
        // handle list are all changed from several threads at once. A lost update would show as a
        // count below 200 or as a handle left over.
        Parallel.For(0, 200, i =>
        {
            using var c = new JavaClass("com.orvalla.sdk.firebase.core.Analytics");
            c.CallStatic("logEvent", "e" + i);
        });
        Assert.Equal(200, S.Analytics.Events.Count);
        Assert.Equal(200, S.Journal.Of("com.orvalla.sdk.firebase.core.Analytics", "logEvent").Count);
        Assert.Empty(S.OpenHandles);
    }
}

public class BridgeFieldsAndSignatureTests : StandInTestBase
{
    [Fact]
    public void GetStatic_CurrentActivity_AndFieldsWithTheirExactType()
    {
        using var player = new JavaClass(AndroidPlatform.PlayerClassName);
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        Assert.Equal("android.app.Activity", activity.ClassName);

        S.Settings.Xdpi = 160f;
        S.Settings.Ydpi = 320f;
        using var wm = activity.Call<JavaObject>("getWindowManager");
        using var display = wm.Call<JavaObject>("getDefaultDisplay");
        using var metrics = new JavaObject("android.util.DisplayMetrics");
        // The caller creates the metrics object and getMetrics fills it in, so the settings have
        // to be in place before this call.
        display.Call("getMetrics", metrics);
        Assert.Equal(160f, metrics.Get<float>("xdpi"));
        Assert.Equal(320f, metrics.Get<float>("ydpi"));

        // Field lookup is as strict as method lookup: xdpi is a float, and asking for a double
        // fails instead of widening.
        var ex = Throws<JavaException>(() => metrics.Get<double>("xdpi"));
        Assert.Equal("java.lang.NoSuchFieldError", ex.JavaClassName);
        Throws<JavaException>(() => metrics.Get<float>("density"));
    }

    [Fact]
    public void CallWithSignature_HashMapPut_BindsToObjectParametersAndReturnsThePrevious()
    {
        // The parameters of put are declared as Object, so a signature derived from String and
        // Integer arguments would not name it. The explicit signature does.
        const string put = "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;";
        using var map = new JavaObject("java.util.HashMap");
        // Both handles close right after the call. The map must hold the objects behind them, as
        // the entries are read after the handles are gone.
        using (var key = new JavaObject("java.lang.String", "level"))
        using (var value = new JavaObject("java.lang.Integer", 3))
            map.CallWithSignature("put", put, key, value);
        // This is a different String object with equal text, so the put replaces the Integer and
        // returns it as the previous value. If keys were compared by identity, the map would end
        // with three entries, not two.
        using (var key = new JavaObject("java.lang.String", "level"))
        using (var value = new JavaObject("java.lang.Long", 4L))
        using (var previous = map.CallWithSignature<JavaObject>("put", put, key, value))
            Assert.Equal("java.lang.Integer", previous.ClassName);
        // Plain C# strings are accepted for Object parameters and are stored as JavaString, as the
        // key of the second entry shows.
        map.CallWithSignature("put", put, "plain", "text");

        var entries = ((JavaSide.JavaHashMap)GetTarget(map)).Entries;
        Assert.Equal(2, entries.Count);
        Assert.Equal(new JavaSide.JavaLong(4L), entries[0].Value);
        Assert.Equal(new JavaSide.JavaString("plain"), entries[1].Key);
        Assert.Equal(["JavaObject java.util.HashMap"], S.OpenHandles);

        // The signature lacks its closing bracket and result, so it is refused as malformed. The
        // one after it is well formed but names no such put, which is a different Java error.
        Assert.Equal("java.lang.IllegalArgumentException",
            Throws<JavaException>(() => map.CallWithSignature("put", "(Ljava/lang/Object;", 1)).JavaClassName);
        Assert.Equal("java.lang.NoSuchMethodError",
            Throws<JavaException>(() => map.CallWithSignature("put", "(II)I", 1, 2)).JavaClassName);
    }

    [Fact]
    public void JavaLangWrappers_TakeOnlyTheirOwnPrimitive()
    {
        using (new JavaObject("java.lang.Boolean", true)) { }
        using (new JavaObject("java.lang.Double", 1.5)) { }
        using (new JavaObject("java.lang.Float", 1.5f)) { }
        // An int is refused by Long and a long by Integer, so neither widening nor narrowing takes
        // place. The failed constructions must leave no handle behind.
        Throws<JavaException>(() => new JavaObject("java.lang.Long", 4));
        Throws<JavaException>(() => new JavaObject("java.lang.Integer", 4L));
        Assert.Empty(S.OpenHandles);
    }

    static object GetTarget(JavaObject o) => o.Target;
}
