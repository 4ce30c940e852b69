namespace HighLow;

/// <summary>Reads one message: a delegate over a <see cref="MessageReader"/>.</summary>
public delegate T MessageRead<T>(ref MessageReader reader);
