/*
 * Checks the name-to-handler registry of NativeBridge, the choice of platform bridge, and the
 * device facts served on the desktop. Each test creates its own BridgeWorld, so no handler or
 * screen size passes from one to another. Registry tests read the stored handler back with
 * GetMethod and compare references.
 */
using System.Text.RegularExpressions;
using Engine.Platform;
using Main.bridge.Platform;

namespace Main.Tests.bridge;

public sealed class CallbackRegistryTests
{
    [Theory]
    [InlineData(PlatformId.LinuxPlayer)]
    [InlineData(PlatformId.Android)]
    public void The_first_registration_of_a_name_wins_and_both_report_false(PlatformId platform)
    {
        using var w = new BridgeWorld(platform);
        Action<string> f = _ => { }, g = _ => { };
        // Both calls return false, so the result does not tell whether the handler was taken; only
        // GetMethod shows that f stayed and g was dropped.
        Assert.False(w.Bridge.RegisterCallback("A", f));
        Assert.False(w.Bridge.RegisterCallback("A", g));
        Assert.Same(f, w.Bridge.GetMethod("A"));
    }

    [Fact]
    public void Unregistering_removes_a_handler_and_reports_whether_there_was_one()
    {
        using var w = new BridgeWorld(PlatformId.LinuxPlayer);
        Assert.False(w.Bridge.UnRegisterCallback("never"));
        Assert.Null(w.Bridge.GetMethod("never"));
        w.Bridge.RegisterCallback("A", _ => { });
        Assert.True(w.Bridge.UnRegisterCallback("A"));
        Assert.Null(w.Bridge.GetMethod("A"));
        Assert.False(w.Bridge.UnRegisterCallback("A"));
        Action<string> again = _ => { };
        // Once removed, the name is free again, so the rule that the first handler wins does not
        // block this one.
        w.Bridge.RegisterCallback("A", again);
        Assert.Same(again, w.Bridge.GetMethod("A"));
    }

    [Fact]
    public void The_platform_bridge_follows_the_reported_platform()
    {
        // A desktop player and an editor platform both get EditorBridge. Each pair needs a new
        // world, because the platform is set when the world is created.
        foreach ((PlatformId platform, Type type) in new[]
        {
            (PlatformId.Android, typeof(AndroidBridge)), (PlatformId.IPhonePlayer, typeof(IosBridge)),
            (PlatformId.LinuxPlayer, typeof(EditorBridge)), (PlatformId.WindowsEditor, typeof(EditorBridge)),
        })
        {
            using var w = new BridgeWorld(platform);
            Assert.Equal(type, w.Bridge.PlatformBridge!.GetType());
        }
    }

    [Fact]
    public void Identifiers_are_fresh_version_4_texts()
    {
        using var w = new BridgeWorld(PlatformId.LinuxPlayer);
        string a = w.Bridge.GetUUID(), b = w.Bridge.GetUUID();
        // In a version 4 UUID the third group starts with 4 and the fourth with 8, 9, a or b.
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$"), a);
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void Desktop_device_facts_clipboard_and_orientation_come_from_the_engine()
    {
        using var w = new BridgeWorld(PlatformId.LinuxPlayer);
        Assert.Equal(w.World.Platform.DeviceId, w.Bridge.GetUniqueDeviceId());
        // On the desktop the system version is the device name that BridgeWorld sets, not an
        // operating system version.
        Assert.Equal("Test Device", w.Bridge.GetSystemVersion());
        Assert.Equal("Test Model 1", w.Bridge.GetSystemModel());
        w.Bridge.Pasteboard("copied text");
        Assert.Equal("copied text", w.World.Platform.Clipboard);
        w.World.Screen.SetSize(400, 800);
        // The value follows the shape of the screen: 400 by 800 gives 1, and 800 by 400 gives 3.
        Assert.Equal(1, w.Bridge.GetDeviceOrientation());
        w.World.Screen.SetSize(800, 400);
        Assert.Equal(3, w.Bridge.GetDeviceOrientation());
        Assert.True(w.Bridge.IsDebug());
    }
}
