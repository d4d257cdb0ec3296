using System.Globalization;
using Engine;
using Testing;

namespace CoreTests.Json;

/// <summary>
/// A fresh world with the console captured, run under a culture whose decimal comma and
/// minus sign (U+2212) would break any number written or read with the current culture.
/// </summary>
public abstract class JsonTestBase : EngineTestBase
{
    readonly CultureInfo previousCulture = CultureInfo.CurrentCulture;

    protected JsonTestBase()
    {
        // The world pins the invariant culture; the player's machine may not.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE");
    }

    protected IEnumerable<string> Errors => Console.Texts(ConsoleLevel.Error);
    protected IEnumerable<string> Warnings => Console.Texts(ConsoleLevel.Warning);

    public override void Dispose()
    {
        CultureInfo.CurrentCulture = previousCulture;
        base.Dispose();
    }
}
