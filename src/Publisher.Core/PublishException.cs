namespace Publisher;

/// <summary>A publish that cannot go on; the message is for the person running the tool.</summary>
public sealed class PublishException(string message) : Exception(message);
