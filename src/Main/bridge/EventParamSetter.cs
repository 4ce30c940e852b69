namespace Main.bridge;

/// <summary>Adds or overwrites members of a game event's payload; an overwritten member keeps its place.</summary>
public delegate void EventParamSetter(OrderedDictionary<string, string> parameters);
