using System.Numerics;

namespace Engine.Input;

/// <summary>One press (<see cref="Down"/> true) or release of a pointer button, with where the pointer was at that moment.</summary>
public readonly record struct PointerEdge(PointerButton Button, bool Down, Vector2 Position);
