namespace Main;

/// <summary>
/// A state code or a message that a network pass raised on a channel, waiting for the owner's next update;
/// the message buffer is the delivery's until handed over (or released when it cannot be).
/// </summary>
internal readonly record struct KDelivery(KChannel Channel, object? State, CSBuffer? Message);
