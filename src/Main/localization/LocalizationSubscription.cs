using Engine;
using Framework.Event;

namespace Main;

/// <summary>
/// One component's subscription to the language-change event: remembers the handler it subscribed so that the same
/// one is taken off again. Owned by its component; not copied to instantiated copies (they subscribe on their own).
/// </summary>
internal struct LocalizationSubscription
{
    private EventHandler<GameEventArgs>? handler;
    private EventComponent? events;

    public readonly bool IsActive => this.handler is not null;

    public void Subscribe(World world, EventHandler<GameEventArgs> handler)
    {
        if (this.handler is not null) return;
        EventComponent? events = ClientContext.For(world).Event;
        if (events is null) return; // no event service: the component shows its first text and stays so
        events.Subscribe(ChangeLanguageEventArgs.EventId, handler);
        this.events = events;
        this.handler = handler;
    }

    /// <summary>Takes the handler off; failures are ignored (the event service may be gone already).</summary>
    public void Unsubscribe()
    {
        EventHandler<GameEventArgs>? handler = this.handler;
        EventComponent? events = this.events;
        this.handler = null;
        this.events = null;
        if (handler is null || events is null) return;
        try
        {
            events.Unsubscribe(ChangeLanguageEventArgs.EventId, handler);
        }
        catch (Exception)
        {
            // A component going away never fails because the event service went first.
        }
    }

    /// <summary>Forgets the original's subscription in a fresh copy.</summary>
    public void Reset()
    {
        this.handler = null;
        this.events = null;
    }
}
