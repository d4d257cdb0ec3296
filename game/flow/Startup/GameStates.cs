using Engine;
using Tessivar.States;

// The game's application states. The states configuration names them by type; they add nothing
// to the base state.

/// <summary>The state the machine starts in: no scenes of its own.</summary>
public sealed class LoadingState : State { }

/// <summary>The level state: its scene is the main scene "Game".</summary>
public sealed class GameState : State { }

/// <summary>A menu state that the configuration may name.</summary>
public sealed class MenuState : State { }

/// <summary>A marker component with no behaviour.</summary>
public sealed class State_basic : Component { }
