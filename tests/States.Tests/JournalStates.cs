using System.Collections;
using Tessivar.States;

namespace States.Tests;

/// <summary>What the states of a test did, in order ("a.OnEntered", "x.Aborted", …). Tests run one at a time.</summary>
public static class Journal
{
    public static readonly List<string> Entries = new();

    public static void Add(string entry) => Entries.Add(entry);

    public static void Clear() => Entries.Clear();

    /// <summary>Entries that start with one of the prefixes, in order.</summary>
    public static List<string> Of(params string[] prefixes) =>
        Entries.Where(e => prefixes.Any(p => e.StartsWith(p, StringComparison.Ordinal))).ToList();
}

/// <summary>A full state that journals every hook. Behaviour switches are static so configured instances pick them up.</summary>
public class JournalState : State
{
    /// <summary>Identifiers whose <see cref="ProcessLoad"/> throws.</summary>
    public static readonly HashSet<string> ThrowOnLoad = new();
    /// <summary>Frames <see cref="ProcessUnload"/> takes.</summary>
    public static int UnloadFrames;

    void J(string hook) => Journal.Add($"{Identifier}.{hook}");

    protected override void OnCreated() { base.OnCreated(); J("OnCreated"); }
    protected override void OnDestroyed() { base.OnDestroyed(); J("OnDestroyed"); }
    protected override void OnLoaded() { base.OnLoaded(); J("OnLoaded"); }
    protected override void OnUnloaded() { base.OnUnloaded(); J("OnUnloaded"); }
    protected override void OnEnter(IState? previous) { base.OnEnter(previous); J("OnEnter"); }
    protected override void OnEntered(IState? previous) { base.OnEntered(previous); J("OnEntered"); }
    protected override void OnExit(IState? next) { base.OnExit(next); J("OnExit"); }
    protected override void OnExited(IState? next) { base.OnExited(next); J("OnExited"); }
    protected override void BecameActive(IState? previous) { base.BecameActive(previous); J("BecameActive"); }
    protected override void OnActivated(IState? previous) { base.OnActivated(previous); J("OnActivated"); }
    protected override void BecameInactive(IState? next) { base.BecameInactive(next); J("BecameInactive"); }
    protected override void OnDeactivated(IState? next) { base.OnDeactivated(next); J("OnDeactivated"); }

    public override IEnumerator ProcessLoad()
    {
        J("ProcessLoad");
        if (ThrowOnLoad.Contains(Identifier)) throw new InvalidOperationException($"{Identifier} cannot load");
        yield break;
    }

    public override IEnumerator ProcessUnload(IState? nextState)
    {
        J("ProcessUnload");
        for (int i = 0; i < UnloadFrames; i++) yield return null;
    }
}

public sealed class MenuState : JournalState { }
public sealed class LevelState : JournalState { }
public sealed class ShopState : JournalState { }

/// <summary>A sub-state that journals its hooks, leave and abort.</summary>
public class JournalSubState : SubState
{
    void J(string hook) => Journal.Add($"{Identifier}.{hook}");

    protected override void OnCreated() { base.OnCreated(); J("OnCreated"); }
    protected override void OnLoaded() { base.OnLoaded(); J("OnLoaded"); }
    protected override void OnEntered(IState? previous) { base.OnEntered(previous); J("OnEntered"); }
    protected override void OnExited(IState? next) { base.OnExited(next); J("OnExited"); }
    protected override void OnActivated(IState? previous) { base.OnActivated(previous); J("OnActivated"); }
    protected override void OnDeactivated(IState? next) { base.OnDeactivated(next); J("OnDeactivated"); }
    public override void Aborted() { base.Aborted(); J("Aborted"); }

    public override IEnumerator ProcessUnload(IState? nextState)
    {
        J("ProcessUnload");
        yield break;
    }
}

public sealed class PauseSubState : JournalSubState { }
public sealed class PopupSubState : JournalSubState { }

/// <summary>Overrides the loaded hook without calling the base, so its resources never count as loaded.</summary>
public sealed class ForgetfulSubState : JournalSubState
{
    protected override void OnLoaded() => Journal.Add($"{Identifier}.OnLoaded");
}

/// <summary>Not a state. Its constructor must never run when a configuration names it.</summary>
public sealed class NotAState
{
    public static int Constructed;

    public NotAState() => Constructed++;
}

/// <summary>Claims to be a sub-state without deriving from the base class.</summary>
public sealed class NotASubState : ISubState
{
    public event Action? Created { add { } remove { } }
    public event Action? Destroyed { add { } remove { } }
    public event Action? Loaded { add { } remove { } }
    public event Action? Unloaded { add { } remove { } }
    public event Action<IState?>? Entered { add { } remove { } }
    public event Action<IState?>? Exited { add { } remove { } }
    public event Action<IState?>? Activated { add { } remove { } }
    public event Action<IState?>? Deactivated { add { } remove { } }
    public event Action<ISubState>? WillLeave { add { } remove { } }
    public event Action<ISubState>? WillAbort { add { } remove { } }
    public string Key { get; set; } = "fake";
    public string Identifier { get => Key; set => Key = value; }
    public ITransitionDefinition? DefaultTransitionDefinitionAsOrigin => null;
    public ITransitionDefinition? DefaultTransitionDefinitionAsTarget => null;
    public void Leave() { }
    public void Abort() { }
    public void Aborted() { }
    public void WillTerminate(IState? state) { }
}
