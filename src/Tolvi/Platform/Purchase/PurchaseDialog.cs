/*
 * Asks the player to confirm one purchase and hands the choice to a callback. Open builds the page
 * and returns at once; a click on either button runs Close, which removes the page and passes true
 * for Buy or false for Cancel. Destroying the object in any other way gives no answer.
 */
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;

namespace Tolvi.Platform.Purchase;

/// <summary>The billing simulator's confirmation: the product with its price, Buy and Cancel.</summary>
public sealed class PurchaseDialog : Behaviour
{
    public const string ObjectName = "PurchaseDialog";
    /// <summary>
    /// Below the toast's 32000, so a notification is drawn over an open dialog.
    /// </summary>
    private const int SortingOrder = 31000;

    private Action<bool> _answer = null!;

    public Button BuyButton { get; private set; } = null!;

    public Button CancelButton { get; private set; } = null!;

    internal static PurchaseDialog Open(BillingProduct product, Action<bool> answer)
    {
        var root = StandInUi.Root(ObjectName, SortingOrder);
        var dialog = root.AddComponent<PurchaseDialog>();
        // Set before the buttons are wired, because Close calls it without a null check.
        dialog._answer = answer;
        StandInUi.Shade(root.Transform);
        var box = StandInUi.Box("Box", root.Transform, new Color(0.97f, 0.95f, 0.9f, 1), 480, 360);
        // Each label starts below the lower edge of the one before, so long texts push the rest
        // down.
        var y = StandInUi.Label(box.Transform, "Title", StandInUi.Text("purchase_confirm_title"), 30, FontStyle.Bold, 30) + 16;
        y = StandInUi.Label(box.Transform, "Product", product.Title, 26, FontStyle.Normal, y) + 8;
        StandInUi.Label(box.Transform, "Price", StandInUi.Text("purchase_confirm_price", product.Price, product.Currency), 24, FontStyle.Bold, y);
        // The centres lie 110 to either side and the buttons are 190 wide, so each spans 15 to 205
        // from the middle: a gap of 30, inside the box's half-width of 240.
        dialog.BuyButton = StandInUi.ButtonAt(box.Transform, "Buy", StandInUi.Text("purchase_buy"), 60, -110, 190, new Color(0.2f, 0.6f, 0.3f, 1));
        dialog.CancelButton = StandInUi.ButtonAt(box.Transform, "Cancel", StandInUi.Text("purchase_cancel"), 60, 110, 190, new Color(0.55f, 0.55f, 0.55f, 1));
        dialog.BuyButton.OnClick.AddListener(() => dialog.Close(true));
        dialog.CancelButton.OnClick.AddListener(() => dialog.Close(false));
        return dialog;
    }

    private void Close(bool confirmed)
    {
        // Comes before the callback, so an exception thrown there cannot keep the dialog on
        // screen.
        EngineObject.Destroy(SceneObject);
        _answer(confirmed);
    }
}
