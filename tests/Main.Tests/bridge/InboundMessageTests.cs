/*
 * Checks how text from the native side reaches the handlers of the bridge. Handlers are registered
 * by name; a message is JSON whose METHOD picks the handler and whose DATA is the string passed to
 * it. Some tests call Native directly and see the result at once, others go through
 * World.SendMessage, where nothing happens until the runner takes its next step. Messages that
 * cannot be delivered end as lines in ErrorLines, not as exceptions to the caller.
 */
using Engine.Platform;
using Main.bridge;

namespace Main.Tests.bridge;

public sealed class InboundMessageTests
{
    [Fact]
    public void A_message_reaches_the_handler_registered_under_its_name_once_with_its_data()
    {
        using var w = new BridgeWorld(PlatformId.LinuxPlayer);
        var got = new List<string>();
        w.Bridge.RegisterCallback("X", got.Add);
        w.Bridge.RegisterCallback("Other", _ => Assert.Fail("wrong handler"));
        // EXTRA is there to show that an unknown member is ignored and does not make the message
        // malformed.
        w.Bridge.Native("""{"METHOD":"X","DATA":"y","EXTRA":5}""");
        Assert.Equal(["y"], got);
        Assert.Empty(w.ErrorLines);
    }

    [Fact]
    public void A_message_comes_through_the_engine_route_to_the_named_object_in_the_next_frame()
    {
        using var w = new BridgeWorld(PlatformId.LinuxPlayer);
        string? got = null;
        w.Bridge.RegisterCallback("OnPay", d => got = d);
        // DATA is itself JSON in escaped form. Reading the message removes one level of escaping,
        // so the handler gets {"code":0} as text and must parse it itself.
        w.World.SendMessage(NativeBridge.DefaultObjectName, "Native", """{"METHOD":"OnPay","DATA":"{\"code\":0}"}""");
        Assert.Null(got);
        w.Runner.Step();
        Assert.Equal("""{"code":0}""", got);
    }

    [Fact]
    public void A_name_without_a_handler_writes_exactly_one_error_line_naming_it()
    {
        using var w = new BridgeWorld(PlatformId.LinuxPlayer);
        w.Bridge.RegisterCallback("Y", _ => Assert.Fail("wrong handler"));
        w.Bridge.Native("""{"METHOD":"X","DATA":"secret-data"}""");
        // The whole line is compared, so the payload "secret-data" cannot slip into the log beside
        // the method name.
        string line = Assert.Single(w.ErrorLines);
        Assert.Equal("Error: native method :X not register", line);
    }

    /// <summary>
    /// Both members must be present and must be strings. A null, number, array or object is
    /// refused, but an empty DATA string is valid, as the Boom messages below show.
    /// </summary>
    public static TheoryData<string> Malformed => new()
    {
        "",
        "not json",
        "{\"METHOD\":\"X\",\"DATA\":",
        "[\"X\",\"y\"]",
        "\"X\"",
        "{\"DATA\":\"y\"}",
        "{\"METHOD\":\"X\"}",
        "{\"METHOD\":7,\"DATA\":\"y\"}",
        "{\"METHOD\":\"X\",\"DATA\":null}",
        "{\"METHOD\":\"X\",\"DATA\":{\"code\":0}}",
        "{\"METHOD\":[\"X\"],\"DATA\":\"y\"}",
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_message_writes_one_error_line_and_the_bridge_keeps_working(string text)
    {
        using var w = new BridgeWorld(PlatformId.LinuxPlayer);
        var got = new List<string>();
        w.Bridge.RegisterCallback("X", got.Add);
        w.Bridge.Native(text);
        string line = Assert.Single(w.ErrorLines);
        Assert.StartsWith("Error: native message refused: ", line);
        Assert.Empty(got);

        // A good message after the refused one still arrives, and the error count stays at one.
        w.Bridge.Native("""{"METHOD":"X","DATA":"after"}""");
        Assert.Equal(["after"], got);
        Assert.Single(w.ErrorLines);
    }

    [Fact]
    public void A_missing_text_is_refused_like_a_malformed_one()
    {
        using var w = new BridgeWorld(PlatformId.LinuxPlayer);
        w.Bridge.Native(null!);
        Assert.StartsWith("Error: native message refused: ", Assert.Single(w.ErrorLines));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_by_the_engine_route_and_later_messages_still_arrive()
    {
        using var w = new BridgeWorld(PlatformId.LinuxPlayer);
        int calls = 0;
        w.Bridge.RegisterCallback("Boom", _ => { calls++; throw new InvalidOperationException("handler failed"); });
        // Both messages are queued before a single step, so the second call proves that the first
        // exception did not stop delivery within that frame.
        w.World.SendMessage(NativeBridge.DefaultObjectName, "Native", """{"METHOD":"Boom","DATA":""}""");
        w.World.SendMessage(NativeBridge.DefaultObjectName, "Native", """{"METHOD":"Boom","DATA":""}""");
        w.Runner.Step();
        Assert.Equal(2, calls);
        Assert.Equal(2, w.ErrorLines.Count(l => l.Contains("handler failed", StringComparison.Ordinal)));
    }
}
