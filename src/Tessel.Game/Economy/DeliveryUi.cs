// Builds the delivery interface of a riding scene: the balance label, the pickup and delivery buttons bound to
// the loop's operations, and the DeliverySystem with the scene's pickup and delivery points.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.UI;

/// <summary>
/// Wires one DeliverySystem to a freshly built canvas and returns it ready to run. The buttons
/// drive the loop: pickup takes the package and places the drop marker, delivery pays and then
/// places the next pickup. From then on DeliverySystem decides each frame which button is visible.
/// </summary>
public static class DeliveryUi
{
    public const string PickupText = "Pegar encomenda";
    public const string DeliverText = "Entregar encomenda";

    public static DeliverySystem Build(World world, IEnumerable<SceneObject> pickupPoints, IEnumerable<SceneObject> deliveryPoints)
    {
        // Registration comes first because the system only holds the two template names and
        // resolves them when it places a marker.
        DeliveryMarkers.Register();
        var canvas = UiFactory.Canvas(world, "Delivery Canvas", 12);
        var system = canvas.SceneObject.AddComponent<DeliverySystem>();
        system.getPackagePrefab = DeliveryMarkers.Pickup;
        system.deliverPackagePrefab = DeliveryMarkers.Drop;
        // The points are copied into arrays, and their order matters: PickupIndex and the indices
        // raised by PickedUp refer to it.
        system.getPoints = [.. pickupPoints];
        system.deliverPoints = [.. deliveryPoints];

        var balance = UiFactory.Panel(canvas.Transform, "Balance", UiTheme.Panel);
        balance.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(360f, 84f));
        // Shows a zero balance until the system's OnStart reads the stored one.
        var money = UiFactory.Text(balance.Transform, DeliverySystem.BalanceText(0f), UiTheme.HeadingSize, UiTheme.Success, TextAnchor.MiddleCenter, "Money");
        money.Bold = true;
        money.WordWrap = false;
        money.RectTransform.Stretch();
        system.moneyText = money;

        var pickup = UiFactory.Button(canvas.Transform, PickupText, system.RandomizeDeliverPackagePoint, UiTheme.Accent, UiIcon.Check, "GetPackageButton");
        pickup.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(520f, UiTheme.ControlHeight));
        var deliver = UiFactory.Button(canvas.Transform, DeliverText, null, UiTheme.Success, UiIcon.Check, "DeliverPackageButton");
        // Payment is added ahead of the next pickup, so during AddMoney the bike still counts as
        // on delivery and PickupIndex still names the finished job.
        deliver.OnClick.AddListener(system.AddMoney);
        deliver.OnClick.AddListener(system.RandomizeGetPackagePoint);
        // Same place as the pickup button, since the loop offers only one of them at a time.
        deliver.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(520f, UiTheme.ControlHeight));
        // The parcel action (P or Enter, R3 on a pad) presses whichever of the two is shown.
        foreach (var button in new[] { pickup, deliver })
        {
            var press = button.SceneObject.AddComponent<Tessel.Game.Hud.KeyPress>();
            press.action = Tessel.Game.Controls.RidingAction.Parcel;
            press.button = button;
        }

        // Both start hidden; the system shows one once the rider is in reach of its marker.
        pickup.SceneObject.SetActive(false);
        deliver.SceneObject.SetActive(false);
        system.getPackageBtn = pickup.SceneObject;
        system.deliverPackageBtn = deliver.SceneObject;
        return system;
    }
}
