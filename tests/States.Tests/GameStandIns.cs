using Tessivar.States;

// Stand-ins for the game's own empty state classes, which carry no namespace; the shipped
// "states" node names them by these full names.

public sealed class LoadingState : State { }
public sealed class GameState : State { }
