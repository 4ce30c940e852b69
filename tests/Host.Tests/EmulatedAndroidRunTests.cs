using Engine.Scene;
using Framework;
using Main.bridge;
using Main.bridge.Desktop;

namespace Host.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because a host run uses a
/// process-wide world.
/// </summary>
[Collection(HostRunCollection.Name)]
public sealed class EmulatedAndroidRunTests
{
    [Fact]
    public void A_purchase_goes_out_through_the_facade_stand_in_and_its_answer_returns_to_the_registered_callback()
    {
        using var dataFolder = TempFolder.Create("host-android-");
        string data = dataFolder.Path;
        HostOptions options = HostOptions.Parse(["--headless", "--platform", "Android", "--data", data], out string? problem)!;
        Assert.Null(problem);
        Buyer? buyer = null;
        NativeFacadeStandIn? facade = null;
        string? badge = null;
        var output = new StringWriter();
        int exit = HostApp.Run(options, (world, o) =>
        {
            // Another native layer would leave this null, which the check after the run reports.
            facade = world.Platform.Native as NativeFacadeStandIn;
            badge = world.FindObject(EmulationBadge.ObjectName)?.GetComponentInChildren<Engine.Ui.Label>()?.Text;
            buyer = world.CreateObject("Buyer").AddComponent<Buyer>();
        }, output, output);

        Assert.Equal(0, exit);
        HostProcess.AssertNoExceptions(output.ToString());
        Assert.NotNull(facade);
        Assert.StartsWith("Emulated Android: desktop stand-in native layer", badge); // the window says the phone is emulated
        Assert.True(buyer!.Answer is not null, "no answer before the frame limit:\n" + output);
        Assert.True(PurchaseAnswer.TryParse(buyer.Answer, out PurchaseAnswer? answer));
        Assert.True(answer!.IsSuccess);
        Assert.Equal("gem_100", answer.ProductId);
        // Exactly one billing call, whose text is what the bridge builds for this product and
        // callback name.
        Assert.Equal(NativeBridge.BillingRequest("gem_100", "OnPurchase"), Assert.Single(facade!.CallsOf("launchBilling")).Text(0));
        Assert.NotEmpty(facade.CallsOf("getUniqueId")); // the buyer's, and the lobby's for its player id
        Assert.Equal(32, buyer.DeviceId!.Length); // the engine's device id, answered by the stand-in
        // With StartFrame 10 the answer must come in frame 12 or later; a direct call back would
        // give 10.
        Assert.True(buyer.AnswerFrame > buyer.StartFrame + 1, "the answer comes in a later frame, through the message route");
        // The purchase token must not appear in anything the run prints.
        Assert.DoesNotContain(answer.PurchaseToken, output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>What a lobby does: reads the device id, buys, and ends the run once the answer is in (or gives up).</summary>
    private sealed class Buyer : Component
    {
        /// <summary>
        /// Bounds a run whose answer never comes: past frame 600 the buyer quits with Answer still
        /// null, and the test fails with the output instead of hanging.
        /// </summary>
        private const int GiveUpFrames = 600;

        public string? Answer { get; private set; }
        public string? DeviceId { get; private set; }
        public int StartFrame { get; private set; }
        public int AnswerFrame { get; private set; }

        protected override void OnStart()
        {
            NativeBridge bridge = FrameworkRegistry.For(World).GetComponent<NativeBridge>()!;
            DeviceId = bridge.GetUniqueDeviceId();
            // Noted before the launch, so that an answer given inside the call would show as the
            // same frame.
            StartFrame = World.Time.FrameCount;
            bridge.LaunchBilling("gem_100", "OnPurchase", answer =>
            {
                Answer = answer;
                AnswerFrame = World.Time.FrameCount;
                World.Quit();
            });
        }

        protected override void OnUpdate()
        {
            if (World.Time.FrameCount > GiveUpFrames) World.Quit();
        }
    }
}
