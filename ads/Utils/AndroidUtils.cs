using Platform.Java;

namespace Orvalla.Pelora;

/// <summary>The store the app is distributed through.</summary>
public enum Storefront
{
    GooglePlayStore = 0,
}

/// <summary>Small bridges to the Android side. Main thread; the handles handed out must be disposed by the caller.</summary>
public static class AndroidUtils
{
    const string PutSignature = "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;";

    /// <summary>A "java.util.HashMap" of the entries; values of text, bool, int, long, float or double only.</summary>
    public static JavaObject CreateJavaMapFromDictionary(IDictionary<string, object> dict)
    {
        var map = new JavaObject("java.util.HashMap");
        try
        {
            foreach (var (key, value) in dict)
            {
                using var javaKey = new JavaObject("java.lang.String", key);
                using var javaValue = new JavaObject(WrapperOf(key, value), value);
                map.CallWithSignature("put", PutSignature, javaKey, javaValue);
            }
            return map;
        }
        catch
        {
            map.Dispose();
            throw;
        }
    }

    /// <summary>An "android.os.Bundle" of the entries, put with the typed put of each value's exact type.</summary>
    public static JavaObject CreateAndroidBundleFromDictionary(IDictionary<string, object> dict)
    {
        var bundle = new JavaObject("android.os.Bundle");
        try
        {
            foreach (var (key, value) in dict)
            {
                string put = value switch
                {
                    string => "putString",
                    bool => "putBoolean",
                    int => "putInt",
                    long => "putLong",
                    float => "putFloat",
                    double => "putDouble",
                    _ => throw Unsupported(key, value),
                };
                bundle.Call(put, key, value);
            }
            return bundle;
        }
        catch
        {
            bundle.Dispose();
            throw;
        }
    }

    /// <summary>An Android system property through the native utility; "" when it is not set.</summary>
    public static string GetProp(string key)
    {
        using var utils = new JavaClass("com.orvalla.plovikandroidnative.Utils");
        using var utility = utils.CallStatic<JavaObject>("instance");
        return utility.CallStatic<string>("GetAndroidSystemProperty", key) ?? "";
    }

    public static Storefront GetCurrentStorefront() => Storefront.GooglePlayStore;

    static string WrapperOf(string key, object? value) => value switch
    {
        string => "java.lang.String",
        bool => "java.lang.Boolean",
        int => "java.lang.Integer",
        long => "java.lang.Long",
        float => "java.lang.Float",
        double => "java.lang.Double",
        _ => throw Unsupported(key, value),
    };

    static NotSupportedException Unsupported(string key, object? value) =>
        new($"The value of '{key}' ({value?.GetType().Name ?? "null"}) has no Java counterpart; use text, bool, int, long, float or double");
}
