/*
 * Carries no data beyond what the base class takes from the report, so it overrides neither Fill
 * nor Clear.
 */
using Framework.Event;

namespace Framework.WebRequest;

/// <summary>Raised when a web request is sent.</summary>
public sealed class WebRequestStartEventArgs : WebRequestEventArgs
{
    public static readonly int EventId = EventIds.Of<WebRequestStartEventArgs>();

    public override int Id => EventId;

    public static WebRequestStartEventArgs Create(WebRequestReport report) => Acquire<WebRequestStartEventArgs>(report);
}
