using System.Text.Json;
using Engine.Platform;
using Main.bridge;
using Main.bridge.Desktop;
using Main.bridge.Platform;

namespace Main.Tests.bridge;

public sealed class PurchaseTests
{
    private const string Request = """{"productId":"gem_100","callbackKey":"OnPurchase"}""";

    [Fact]
    public void The_desktop_purchase_answers_at_once_with_the_product_and_two_fresh_identifiers()
    {
        using var w = new BridgeWorld(PlatformId.LinuxPlayer);
        var answers = new List<string>();
        // The handler must be registered before the request, because the answer is delivered
        // before LaunchBilling returns.
        w.Bridge.RegisterCallback("OnPurchase", answers.Add);
        w.Bridge.LaunchBilling(Request);
        using JsonDocument answer = JsonDocument.Parse(Assert.Single(answers));
        // The sequence is compared, so the order of the members in the answer text is fixed as
        // well as their names.
        Assert.Equal(["code", "productId", "purchaseToken", "orderId"], answer.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(PurchaseCode.Success, answer.RootElement.GetProperty("code").GetInt32());
        Assert.Equal("gem_100", answer.RootElement.GetProperty("productId").GetString());
        string token = answer.RootElement.GetProperty("purchaseToken").GetString()!, order = answer.RootElement.GetProperty("orderId").GetString()!;
        // The identifiers differ from run to run, so only their length and their difference from
        // each other can be checked.
        Assert.Equal(36, token.Length);
        Assert.Equal(36, order.Length);
        Assert.NotEqual(token, order);
    }

    [Fact]
    public void The_answer_code_is_a_setting_and_a_number_product_id_is_copied_as_it_is()
    {
        using var w = new BridgeWorld(PlatformId.LinuxPlayer);
        string? got = null;
        w.Bridge.RegisterCallback("cb", d => got = d);
        w.Bridge.SimulatedPurchaseCode = 7;
        w.Bridge.LaunchBilling("""{"productId":42,"callbackKey":"cb"}""");
        Assert.True(PurchaseAnswer.TryParse(got, out PurchaseAnswer? answer));
        // With a code other than Success, both identifiers are empty. The numeric product id 42 is
        // accepted in the request and reads back as the text "42".
        Assert.Equal((7, "42", "", ""), (answer!.Code, answer.ProductId, answer.PurchaseToken, answer.OrderId));
        Assert.False(answer.IsSuccess);
    }

    /// <summary>
    /// A request must be an object with both members, and callbackKey must be a string. The
    /// exception goes to the code that asked, since without a valid key there is nobody to answer.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("no json")]
    [InlineData("[1,2]")]
    [InlineData("""{"productId":"gem"}""")]
    [InlineData("""{"callbackKey":"OnPurchase"}""")]
    [InlineData("""{"productId":"gem","callbackKey":5}""")]
    public void A_request_without_its_members_fails_to_the_caller_and_nothing_answers(string request)
    {
        using var w = new BridgeWorld(PlatformId.LinuxPlayer);
        int answers = 0;
        w.Bridge.RegisterCallback("OnPurchase", _ => answers++);
        Assert.Throws<ArgumentException>(() => w.Bridge.LaunchBilling(request));
        Assert.Equal(0, answers);
    }

    [Fact]
    public void A_callback_key_without_a_handler_answers_nobody()
    {
        using var w = new BridgeWorld(PlatformId.LinuxPlayer);
        w.Bridge.LaunchBilling(Request);
        // Unlike an inbound message with an unknown METHOD, a purchase answer without a handler
        // writes no error line.
        Assert.Empty(w.ErrorLines);
    }

    [Theory]
    [InlineData(false, PurchaseCode.Success, true)]
    [InlineData(true, PurchaseCode.Failure, false)]
    public void The_ios_purchase_is_simulated_in_development_builds_and_refused_in_production(bool production, int code, bool debug)
    {
        using var w = new BridgeWorld(PlatformId.LinuxPlayer);
        // The flag starts at the opposite of the tested value and is switched after construction.
        // A bridge that stored it in its constructor would therefore give the wrong code in both
        // cases.
        bool prod = !production; // read at each call: the build record arrives after the bridge is made
        var ios = new IosBridge(w.World, () => prod);
        prod = production;
        string? got = null;
        ios.RegisterCallback("OnPurchase", d => got = d);
        ios.LaunchBilling(Request);
        Assert.True(PurchaseAnswer.TryParse(got, out PurchaseAnswer? answer));
        Assert.Equal(code, answer!.Code);
        Assert.Equal(!production, answer.IsSuccess);
        // A refused purchase still names its product, so the caller can tell which request failed.
        Assert.Equal("gem_100", answer.ProductId);
        Assert.Equal(debug, ios.IsDebug());
    }

    [Fact]
    public void An_android_purchase_goes_out_through_the_facade_and_its_answer_comes_back_after_the_delay()
    {
        using var w = new BridgeWorld(PlatformId.Android, new NativeFacadeStandIn { AnswerDelaySeconds = 0.5 });
        var answers = new List<PurchaseAnswer>();
        // This overload takes the handler with the request and puts it under "OnPurchase", so no
        // separate RegisterCallback is needed. The handler stores parsed answers, and the list
        // shows how often it was called.
        w.Bridge.LaunchBilling("gem_100", "OnPurchase", d =>
        {
            Assert.True(PurchaseAnswer.TryParse(d, out PurchaseAnswer? a));
            answers.Add(a!);
        });
        NativeCall call = Assert.Single(w.Facade!.CallsOf("launchBilling"));
        // The facade must receive exactly the text that BillingRequest builds, so both
        // LaunchBilling overloads share one request format.
        Assert.Equal(NativeBridge.BillingRequest("gem_100", "OnPurchase"), call.Text(0));
        Assert.Equal(1, w.Facade.PendingAnswers);

        w.Runner.Run(25, 0.01); // a quarter of a second: nothing yet
        Assert.Empty(answers);
        // At most 100 further steps of 0.01 s are allowed, so a lost answer fails the test after
        // one more second of world time and does not hang it.
        Assert.True(w.Runner.RunUntil(() => answers.Count > 0, 100, 0.01));
        PurchaseAnswer answer = Assert.Single(answers);
        Assert.True(answer.IsSuccess);
        Assert.Equal("gem_100", answer.ProductId);
        // The lower bound is the delay itself. The upper one leaves five frames of 0.01 s for the
        // answer to pass through the engine route.
        Assert.InRange(w.World.Time.UnscaledTime, 0.5, 0.55);
        // Another second passes to show that the answer is not delivered twice.
        w.Runner.Run(100, 0.01);
        Assert.Single(answers);
        Assert.Equal(0, w.Facade.PendingAnswers);
    }

    [Fact]
    public void The_stand_in_answers_a_failed_purchase_and_the_other_asynchronous_operations()
    {
        // BillingCode affects only the purchase. The advert and share answers below still carry
        // code 0.
        using var w = new BridgeWorld(PlatformId.Android, new NativeFacadeStandIn { AnswerDelaySeconds = 0.1, BillingCode = PurchaseCode.Failure });
        var got = new Dictionary<string, string>();
        // shareFb takes no request and so cannot name a callback; its answer comes under the fixed
        // name ShareCallback.
        foreach (string name in new[] { "OnPurchase", "OnReward", "OnInsert", NativeFacadeStandIn.ShareCallback })
            w.Bridge.RegisterCallback(name, d => got[name] = d);
        w.Bridge.LaunchBilling(Request);
        w.Bridge.ShowRewardAd("""{"callbackKey":"OnReward","placement":"lobby"}""");
        w.Bridge.ShowInterstitialAd("""{"callbackKey":"OnInsert"}""");
        w.Bridge.ShowBannerAd("plain text asks for no answer");
        w.Bridge.shareFb();
        // 20 steps of 0.01 s make 0.2 s, twice the delay, so all pending answers have arrived.
        w.Runner.Run(20, 0.01);
        // Five operations are started but four answer, because the banner text holds no
        // callbackKey.
        Assert.Equal(4, got.Count);
        Assert.True(PurchaseAnswer.TryParse(got["OnPurchase"], out PurchaseAnswer? purchase));
        Assert.Equal((PurchaseCode.Failure, false), (purchase!.Code, purchase.IsSuccess));
        Assert.Equal("""{"code":0,"rewarded":true}""", got["OnReward"]);
        Assert.Equal("""{"code":0}""", got["OnInsert"]);
        Assert.Equal("""{"code":0}""", got[NativeFacadeStandIn.ShareCallback]);
        Assert.Empty(w.ErrorLines);
    }

    [Fact]
    public void Purchase_data_and_the_device_id_never_reach_the_log()
    {
        // Both routes are covered, since the facade and the desktop simulation are different code
        // that might log.
        foreach (PlatformId platform in new[] { PlatformId.Android, PlatformId.LinuxPlayer })
        {
            using var w = new BridgeWorld(platform, new NativeFacadeStandIn { AnswerDelaySeconds = 0.05 });
            string? raw = null;
            w.Bridge.LaunchBilling("gem_secret_sku", "OnPurchase", d => raw = d);
            w.Bridge.ConfirmPurchase("""{"purchaseToken":"tok-confirm-secret"}""");
            w.Bridge.gameEvent("purchase", p => p["order"] = "order-secret", StatisticPlatform.all);
            // The next two calls reach the two error paths, an unknown name and a METHOD that is
            // not a string, where a payload could most easily be copied into a line.
            w.Bridge.Native("""{"METHOD":"Missing","DATA":"data-secret"}""");
            w.Bridge.Native("""{"METHOD":5,"DATA":"data-secret"}""");
            w.Runner.Run(20, 0.01);
            Assert.True(PurchaseAnswer.TryParse(raw, out PurchaseAnswer? answer));
            // The token and order id are made during the purchase, so they can join the list only
            // once the answer has been parsed.
            string[] secrets = ["gem_secret_sku", "tok-confirm-secret", "order-secret", "data-secret", answer!.PurchaseToken, answer.OrderId, w.Bridge.GetUniqueDeviceId()];
            // Without this check, an empty log would pass the loop below without testing anything.
            Assert.NotEmpty(w.Lines);
            foreach (string line in w.Lines)
                foreach (string secret in secrets)
                    Assert.False(line.Contains(secret, StringComparison.Ordinal), platform + " logged a payload: " + line);
            Assert.DoesNotContain(answer.PurchaseToken, answer.ToString(), StringComparison.Ordinal);
        }
    }
}
