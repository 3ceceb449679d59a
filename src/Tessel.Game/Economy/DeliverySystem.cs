// The riding scene's endless delivery loop: a pickup marker at one of the pickup points, then, with the
// package taken, a delivery marker at one of the delivery points; each delivery pays a random amount into the
// delivery balance (reais, stored as "Money"), which is not the wallet's money. The buttons are offered only
// within 4 m of the current marker and while the rider sits on the bike.
using System.Globalization;
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.UI;

public sealed class DeliverySystem : Component
{
    /// <summary>A button is offered strictly closer than this, metres.</summary>
    public const float ReachDistance = 4f;

    /// <summary>A fresh marker reads this far until it has measured itself.</summary>
    public const float UnmeasuredDistance = 100f;

    public string? getPackagePrefab;
    public string? deliverPackagePrefab;
    public SceneObject? getPackageBtn;
    public SceneObject? deliverPackageBtn;
    public Label? moneyText;
    public SceneObject[] getPoints = [];
    public SceneObject[] deliverPoints = [];
    public float min = 20f;
    public float max = 50f;
    public DeliveryDistance? deliver;
    public DeliveryDistance? getPackage;
    public MotoStatus? mt;
    public bool firstTime;
    public float moneyAmount;

    /// <summary>Raised when a package is taken: the pickup point's and the delivery point's indices in
    /// <see cref="getPoints"/> and <see cref="deliverPoints"/>.</summary>
    public event Action<int, int>? PickedUp;

    /// <summary>Raised when a package is delivered and paid.</summary>
    public event Action? Delivered;

    /// <summary>The index in <see cref="getPoints"/> of the pickup offered now (-1 before the first).</summary>
    public int PickupIndex { get; private set; } = -1;

    /// <summary>Largest delivery balance read back from the settings, reais.</summary>
    public const float MaxBalance = 100_000_000f;

    protected override void OnStart()
    {
        // A hand-edited or damaged balance outside [0, MaxBalance] starts again from zero.
        moneyAmount = World.Settings.GetFloat(SettingKeys.DeliveryMoney, 0f, 0f, MaxBalance);
        RefreshMoneyText();
    }

    protected override void OnFrame()
    {
        if (DeliveryController.Instance is not { } local) return;
        if (!firstTime)
        {
            getPackageBtn?.SetActive(false);
            deliverPackageBtn?.SetActive(false);
            RandomizeGetPackagePoint();
            mt = local.GetComponent<MotoStatus>();
            firstTime = true;
        }

        bool onBike = mt is null || !mt.dislodged.Value;
        if (local.isOnDelivery.Value) Offer(deliverPackageBtn, deliver, onBike);
        else Offer(getPackageBtn, getPackage, onBike);
    }

    /// <summary>Places a new pickup marker and ends any delivery (first frame; delivery button).</summary>
    public void RandomizeGetPackagePoint()
    {
        SetButton(deliverPackageBtn, false);
        if (deliver is not null && deliver.IsAlive) SceneObject.Destroy(deliver.SceneObject);
        deliver = null;

        if (Draw(getPoints) is { } point && getPackagePrefab is not null)
        {
            PickupIndex = Array.IndexOf(getPoints, point);
            var p = point.Transform.Position;
            var marker = Templates.Instantiate(getPackagePrefab, p, Quaternion.Identity);
            marker.Transform.Position = p;
            var holder = marker.Transform.ChildCount > 1 ? marker.Transform.GetChild(1) : null;
            if (holder is not null) holder.Position = p;
            getPackage = holder?.SceneObject.GetComponent<DeliveryDistance>();
        }

        if (DeliveryController.Instance is { } local) local.isOnDelivery.Value = false;
        if (getPackage is not null) getPackage.distance = UnmeasuredDistance;
    }

    /// <summary>Takes the package and places a delivery marker (pickup button).</summary>
    public void RandomizeDeliverPackagePoint()
    {
        SetButton(getPackageBtn, false);
        if (getPackage is not null && getPackage.IsAlive)
        {
            SceneObject.Destroy(getPackage.Transform.Parent?.SceneObject ?? getPackage.SceneObject);
        }

        getPackage = null;
        int drop = -1;
        if (Draw(deliverPoints) is { } point && deliverPackagePrefab is not null)
        {
            var marker = Templates.Instantiate(deliverPackagePrefab, point.Transform.Position, Quaternion.Identity);
            deliver = marker.GetComponent<DeliveryDistance>();
            drop = Array.IndexOf(deliverPoints, point);
        }

        if (DeliveryController.Instance is { } local) local.isOnDelivery.Value = true;
        if (deliver is not null) deliver.distance = UnmeasuredDistance;
        PickedUp?.Invoke(PickupIndex, drop);
    }

    /// <summary>Pays one delivery: a random amount in [min, max] into the stored balance (delivery button).</summary>
    public void AddMoney()
    {
        moneyAmount += World.Random.Range(min, max);
        World.Settings.SetFloat(SettingKeys.DeliveryMoney, moneyAmount);
        RefreshMoneyText();
        Delivered?.Invoke();
    }

    /// <summary>"R$ " and the balance rounded to cents (ties to even), shortest form, decimal comma. The stored
    /// value is rounded as the decimal it is: rounding in single precision turned 1727.005 into a tie and lost the cent.</summary>
    public static string BalanceText(float amount)
    {
        if (!float.IsFinite(amount)) amount = 0f;
        decimal cents = Math.Round((decimal)(double)amount, 2, MidpointRounding.ToEven);
        return "R$ " + cents.ToString("0.##", CultureInfo.InvariantCulture).Replace(".", ",", StringComparison.Ordinal);
    }

    private void RefreshMoneyText()
    {
        if (moneyText is not null) moneyText.Text = BalanceText(moneyAmount);
    }

    // Any point but the last listed one; a list of one gives its only point, an empty list none.
    private SceneObject? Draw(SceneObject[] points)
    {
        if (points.Length == 0)
        {
            World.Log.Warning("DeliverySystem: no points to place a marker at");
            return null;
        }

        return points[World.Random.Range(0, points.Length - 1)];
    }

    private static void Offer(SceneObject? button, DeliveryDistance? marker, bool onBike) =>
        SetButton(button, marker is not null && marker.distance < ReachDistance && onBike);

    // A button is touched only when its state must change.
    private static void SetButton(SceneObject? button, bool shown)
    {
        if (button is not null && button.ActiveSelf != shown) button.SetActive(shown);
    }
}
