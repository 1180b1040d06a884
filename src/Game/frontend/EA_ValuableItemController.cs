using System.Globalization;
using SkylineSwing.Engine;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game;

/// <summary>
/// An item bought once and then upgraded step by step with coins of the wallet; the bar shows how far it is
/// upgraded. Its state is kept under <see cref="key"/> + "Purchased" and <see cref="key"/> + "Upgrade".
/// A purchase and each upgrade cost their price, and only when the wallet holds it.
/// </summary>
public class EA_ValuableItemController : Behaviour
{
    /// <summary>The wallet's preference: the balance the mode panel shows and revives and the shop spend.</summary>
    public const string WalletKey = Wallet.Key;

    public bool purchased;
    public Image? bar;
    public Button? buyButton, upgradeButton;
    public string key = "item";
    public int purchasePrice;
    public int[] upgradePrices = System.Array.Empty<int>();
    public int upgradeIndex;
    public bool started;
    /// <summary>The price on the buy or upgrade button, and the wallet's balance beside it.</summary>
    public UiText?[] priceTexts = System.Array.Empty<UiText?>();
    public UiText? balanceText;

    /// <summary>Upgrade steps made so far (0 when the item is not bought).</summary>
    public static int StepsOf(string key)
        => PlayerPrefs.GetInt(key + "Purchased", 0) == 1 ? Mathf.Max(0, PlayerPrefs.GetInt(key + "Upgrade", 0)) : 0;

    protected override void Start()
    {
        Init();
        started = true;
    }

    protected override void OnEnable()
    {
        if (started) Init();
    }

    public void Init()
    {
        purchased = PlayerPrefs.HasKey(key + "Purchased") && PlayerPrefs.GetInt(key + "Purchased", 0) == 1;
        SetFill(0f);
        if (purchased)
        {
            Shown(buyButton, false);
            Shown(upgradeButton, true);
            int u = Mathf.Clamp(PlayerPrefs.GetInt(key + "Upgrade", 0), 0, upgradePrices.Length);
            upgradeIndex = u;
            if (u > 0 && upgradePrices.Length > 0)
            {
                float fill = u / (float)upgradePrices.Length;
                SetFill(fill);
                if (fill >= 1f) Shown(upgradeButton, false);
            }
        }
        else
        {
            purchased = false;
            Shown(buyButton, true);
            Shown(upgradeButton, false);
            upgradeIndex = 0;
        }
        ShowPrices();
    }

    public bool CanPurchase() => Wallet.Balance >= purchasePrice;

    public void Purchase()
    {
        if (purchased || !Wallet.TrySpend(purchasePrice)) return;
        PlayerPrefs.SetInt(key + "Purchased", 1);
        purchased = true;
        Shown(buyButton, false);
        Shown(upgradeButton, true);
        ShowPrices();
    }

    public bool CanUpgrade()
    {
        if (!purchased || upgradeIndex >= upgradePrices.Length) return false;
        return Wallet.Balance >= upgradePrices[upgradeIndex];
    }

    public void Upgrade()
    {
        if (!CanUpgrade() || !Wallet.TrySpend(upgradePrices[upgradeIndex])) return;
        int u = Mathf.Min(PlayerPrefs.GetInt(key + "Upgrade", 0) + 1, upgradePrices.Length);
        PlayerPrefs.SetInt(key + "Upgrade", u);
        upgradeIndex = u;
        float fill = u / (float)upgradePrices.Length;
        Debug.Log($"{key}: upgrade {u} of {upgradePrices.Length}");
        SetFill(fill);
        if (fill >= 1f) Shown(upgradeButton, false);
        ShowPrices();
    }

    private void ShowPrices()
    {
        var c = CultureInfo.InvariantCulture;
        int price = !purchased ? purchasePrice : upgradeIndex < upgradePrices.Length ? upgradePrices[upgradeIndex] : 0;
        string caption = (!purchased ? "BUY " : "UPGRADE ") + price.ToString(c);
        foreach (var t in priceTexts) if (t is not null) t.text = caption;
        if (balanceText is not null) balanceText.text = Wallet.Balance.ToString(c);
        bool afford = purchased ? CanUpgrade() : CanPurchase();
        if (buyButton is not null) buyButton.interactable = afford;
        if (upgradeButton is not null) upgradeButton.interactable = afford;
    }

    private void SetFill(float f)
    {
        if (bar is not null) bar.fillAmount = Mathf.Clamp01(f);
    }

    private static void Shown(Button? b, bool on)
    {
        if (b is not null && b.gameObject.activeSelf != on) b.gameObject.SetActive(on);
    }
}
