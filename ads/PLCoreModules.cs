using Engine;

namespace Orvalla.Pelora;

/// <summary>The publisher layer's version text.</summary>
public static class PLSDKVersion
{
    public const string Version = "1.41.2";
}

/// <summary>
/// The modules of the SDK family this app carries ("version/channel"), then the app's own rows.
/// They become crash-report keys at every core start, and the attribution SDK's metadata reads some
/// by key. Filled at first use; rows keep their insertion order.
/// </summary>
public static class PLCoreModules
{
    // A designer-facing table: module key, version, channel.
    static readonly (string Key, string Version, string Channel)[] ModuleRows =
    {
        ("core", "2.4.1.0", "stable"),
        ("states", "1.9.0.0", "stable"),
        ("privacy", "1.6.3.0", "stable"),
        ("firebase", "3.2.0.0", "stable"),
        ("localization", "2.0.4.0", "stable"),
        ("assets", "1.3.2.0", "stable"),
        ("ornavel_cross_promotion", "2.1.12.0", "beta"),
        ("cross_promo_vantle", "1.4.0.0", "stable"),
        ("advertisements", "1.41.2.0", "stable"),
        ("effects", "1.2.0.0", "stable"),
    };

    static Dictionary<string, string>? modules;

    public static IReadOnlyDictionary<string, string> Modules => modules ??= Build();

    /// <summary>The version part of a module row ("2.1.12.0" of "2.1.12.0/beta"), or "" without such a row.</summary>
    public static string VersionOf(string key)
    {
        if (!Modules.TryGetValue(key, out var row)) return "";
        int slash = row.IndexOf('/');
        return slash < 0 ? row : row[..slash];
    }

    static Dictionary<string, string> Build()
    {
        var rows = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, version, channel) in ModuleRows) rows[key] = version + "/" + channel;
        rows["Bundle Version"] = AppInfo.Version;
        rows["Product Name"] = AppInfo.ProductName;
        rows["Application Identifier"] = AppInfo.Identifier;
        return rows;
    }
}
