using Framework.Event;
using Framework.Pooling;

namespace Main;

/// <summary>
/// Announces that the language changed and its dictionary is loaded; every localization component re-texts itself.
/// Game code fires it (<c>Create()</c>, then the event service's <c>Fire</c>); the event service releases it.
/// </summary>
public sealed class ChangeLanguageEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<ChangeLanguageEventArgs>();

    public override int Id => EventId;

    /// <summary>An instance from the reference pool.</summary>
    public static ChangeLanguageEventArgs Create() => ReferencePool.Acquire<ChangeLanguageEventArgs>();

    public override void Clear()
    {
        // Nothing to reset: the event carries no data.
    }
}
