using Engine;

namespace Main.bridge.Platform;

/// <summary>
/// The iOS bridge: the editor bridge's behaviour, except that a production build never reports a purchase as paid
/// (no store is behind it) and does not claim to be a debug build.
/// </summary>
public class IosBridge : EditorBridge
{
    private readonly Func<bool> isProductionBuild;

    /// <param name="world">The world whose log and messages the bridge uses.</param>
    /// <param name="isProductionBuild">Read at each call: the build record is loaded after the bridge is made.</param>
    public IosBridge(World world, Func<bool> isProductionBuild) : base(world)
    {
        this.isProductionBuild = isProductionBuild ?? throw new ArgumentNullException(nameof(isProductionBuild));
    }

    public override void LaunchBilling(string data) =>
        AnswerPurchase(data, isProductionBuild() ? PurchaseCode.Failure : SimulatedPurchaseCode);

    public override bool IsDebug() => !isProductionBuild() && base.IsDebug();
}
