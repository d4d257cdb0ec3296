using Engine;
using Tessivar.Privacy;

namespace Privacy.Tests;

/// <summary>One <c>Show</c> of a test view: which view, what it was given, whether on the main thread.</summary>
public sealed record ShownView(string View, IReadOnlyList<ConsentState> States, bool OnMainThread)
{
    public string Types => string.Join(",", States.Select(s => s.ConsentType));
}

/// <summary>
/// Script and journal of the test consent views. The service creates views by name with no arguments,
/// anew for every show, so the script is static and reset by every test.
/// </summary>
public static class TestViews
{
    public static readonly List<ShownView> Shown = new();

    /// <summary>How a view answers; the default grants every state it is shown.</summary>
    public static Func<string, IReadOnlyList<ConsentState>, Task<ConsentViewResult>> Answer = GrantAll;

    public static Task<ConsentViewResult> GrantAll(string view, IReadOnlyList<ConsentState> states) =>
        Task.FromResult(new ConsentViewResult(states.Select(s => new ConsentState(s.ConsentType, ConsentStatus.Granted)).ToList()));

    /// <summary>Answers with the given status for the given types and leaves the others as shown.</summary>
    public static Func<string, IReadOnlyList<ConsentState>, Task<ConsentViewResult>> Set(ConsentType types, ConsentStatus status) =>
        (_, states) => Task.FromResult(new ConsentViewResult(states
            .Select(s => (types & s.ConsentType) != 0 ? new ConsentState(s.ConsentType, status) : s).ToList()));

    public static int NotAViewCreated;
    public static int NotAStoreCreated;

    public static void Reset()
    {
        Shown.Clear();
        Answer = GrantAll;
        NotAViewCreated = 0;
        NotAStoreCreated = 0;
    }

    internal static Task<ConsentViewResult> Show(string view, IReadOnlyList<ConsentState> states)
    {
        var world = EngineWorld.Current;
        Shown.Add(new ShownView(view, states.ToArray(), world.IsMainThread));
        return Answer(view, states);
    }
}

public sealed class ViewA : IConsentView
{
    public ConsentType SupportedConsentTypes => ConsentType.All;
    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentStates) => TestViews.Show(nameof(ViewA), consentStates);
}

public sealed class ViewB : IConsentView
{
    public ConsentType SupportedConsentTypes => ConsentType.All;
    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentStates) => TestViews.Show(nameof(ViewB), consentStates);
}

public sealed class ViewC : IConsentView
{
    public ConsentType SupportedConsentTypes => ConsentType.All;
    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentStates) => TestViews.Show(nameof(ViewC), consentStates);
}

/// <summary>Covers the analytics consent only.</summary>
public sealed class AnalyticsOnlyView : IConsentView
{
    public ConsentType SupportedConsentTypes => ConsentType.Analytics;
    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentStates) => TestViews.Show(nameof(AnalyticsOnlyView), consentStates);
}

/// <summary>A class a configuration might name as a view although it is none; it must never be created.</summary>
public sealed class NotAView
{
    public NotAView() => TestViews.NotAViewCreated++;
}

/// <summary>Named as a status store although it is none; it must never be created.</summary>
public sealed class NotAStore
{
    public NotAStore() => TestViews.NotAStoreCreated++;
}
