/*
 * Checks that EventIds gives each event class its own id, finds the class again from that id, and
 * refuses types that are not events. One test forces two classes to ask for the same number;
 * another compares the ids of the framework's download, network, resource and web request events.
 * Handlers are subscribed by id, so two classes sharing one would receive each other's events.
 */
using Framework.Download;
using Framework.Event;
using Framework.Network;
using Framework.Resource;
using WebRequestEvents = Framework.WebRequest;

namespace Framework.Tests.Event;

public sealed class EventIdsTests
{
    private sealed class FirstEvent : GameEventArgs
    {
        /// <summary>
        /// The ids under test come from Register, so this value plays no part and may be the same
        /// in both classes.
        /// </summary>
        public override int Id => 0;
        public override void Clear() { }
    }

    private sealed class SecondEvent : GameEventArgs
    {
        public override int Id => 0;
        public override void Clear() { }
    }

    [Fact]
    public void Two_classes_that_want_one_id_get_two_and_each_keeps_its_own()
    {
        // Both classes ask for this number, which forces a collision that real hash codes would
        // produce only rarely.
        int wanted = typeof(FirstEvent).GetHashCode();
        int first = EventIds.Register(typeof(FirstEvent), wanted);
        int second = EventIds.Register(typeof(SecondEvent), wanted);

        Assert.NotEqual(first, second);
        // Looking up the first class after the second has registered shows that the collision did
        // not move its id.
        Assert.Equal(first, EventIds.Of<FirstEvent>());
        Assert.Equal(second, EventIds.Of<SecondEvent>());
        Assert.Equal(typeof(FirstEvent), EventIds.TypeOf(first));
        Assert.Equal(typeof(SecondEvent), EventIds.TypeOf(second));
    }

    [Fact]
    public void The_framework_events_all_have_distinct_ids()
    {
        int[] ids =
        [
            DownloadStartEventArgs.EventId, DownloadUpdateEventArgs.EventId, DownloadSuccessEventArgs.EventId, DownloadFailureEventArgs.EventId,
            NetworkConnectedEventArgs.EventId, NetworkClosedEventArgs.EventId, NetworkErrorEventArgs.EventId,
            NetworkCustomErrorEventArgs.EventId, NetworkMissHeartBeatEventArgs.EventId,
            ResourceVerifyStartEventArgs.EventId, ResourceVerifySuccessEventArgs.EventId, ResourceVerifyFailureEventArgs.EventId,
            ResourceUpdateStartEventArgs.EventId, ResourceUpdateChangedEventArgs.EventId, ResourceUpdateSuccessEventArgs.EventId,
            ResourceUpdateFailureEventArgs.EventId,
            WebRequestEvents.WebRequestStartEventArgs.EventId, WebRequestEvents.WebRequestSuccessEventArgs.EventId, WebRequestEvents.WebRequestFailureEventArgs.EventId,
        ];

        // Distinct drops repeats, so the counts match only if no two ids are equal; one shared id
        // would leave one fewer.
        Assert.Equal(ids.Length, ids.Distinct().Count());
    }

    [Fact]
    public void A_class_that_is_not_an_event_is_refused()
    {
        // String does not derive from GameEventArgs, so asking for its id throws and creates none.
        var e = Assert.Throws<ArgumentException>(() => EventIds.Of(typeof(string)));
        Assert.Contains("not an event class", e.Message);
    }
}
