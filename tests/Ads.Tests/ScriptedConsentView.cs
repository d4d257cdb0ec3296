using Tessivar.Privacy;

namespace Ads.Tests;

/// <summary>
/// The consent view of the tests: it answers at once with the statuses a test scripts, per type,
/// and keeps the types it was shown. The service creates views by name, anew for each show, so
/// the script is static and reset by every test.
/// </summary>
public class ScriptedConsentView : IConsentView
{
    public static readonly Dictionary<ConsentType, ConsentStatus> Answers = new();
    public static readonly List<ConsentType> Shown = new();
    /// <summary>When set, the next show throws it.</summary>
    public static Exception? Throw;

    public static void Reset()
    {
        Answers.Clear();
        Shown.Clear();
        Throw = null;
    }

    public ConsentType SupportedConsentTypes => ConsentType.All;

    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentStates)
    {
        var types = ConsentType.None;
        foreach (var s in consentStates) types |= s.ConsentType;
        Shown.Add(types);
        if (Throw is { } ex)
        {
            Throw = null;
            throw ex;
        }
        IReadOnlyList<ConsentState> answer = consentStates
            .Select(s => Answers.TryGetValue(s.ConsentType, out var status) ? new ConsentState(s.ConsentType, status) : s)
            .ToList();
        return Task.FromResult(new ConsentViewResult(answer));
    }
}

/// <summary>The same script for the advertising-identifier ask, which the service shows in a view of its own.</summary>
public sealed class ScriptedAdIdConsentView : ScriptedConsentView { }
