using System.Globalization;

namespace TunnelSwing.Game;

/// <summary>One skin in the shop: its icon, speed and multiplier, the buy button with its price, and the marks of an
/// owned skin and of the worn one.</summary>
public sealed class SkinCard : Behaviour
{
    static readonly Color Dimmed = new(0, 0, 0, 0.25f);

    /// <summary>1-based place in the catalogue.</summary>
    public int CardId;
    public Skin skinPrefab = null!;
    public Image Icon = null!;
    /// <summary>The speed and multiplier lines.</summary>
    public RichText Info = null!;
    public Button buyButton = null!;
    public RichText buttonText = null!;
    public Image Back = null!;
    /// <summary>Highlight and check mark of the worn skin; the mark of an owned skin not worn.</summary>
    public Image Selected = null!, Check = null!, Nolected = null!;
    /// <summary>Whether the skin is owned, as of the last refresh.</summary>
    public bool have;

    /// <summary>Shows a skin whose values the shop has written.</summary>
    public void Initialize(Skin prefab)
    {
        skinPrefab = prefab;
        Icon.sprite = prefab.sprite;
        Back.color = Color.clear;
        Selected.enabled = false;
        buttonText.text = prefab.Price.ToReadableString() + DoubleExtensions.CoinGlyph;
        Info.text = "SPEED : x" + prefab.Speed.ToString("f1", CultureInfo.InvariantCulture) + "\n" +
            "COIN : x" + prefab.Coin.ToReadableString() + "\n";
    }

    /// <summary>The card's look from ownership, the worn skin and the wallet.</summary>
    public void Reflesh()
    {
        have = StorageManager.ins!.RuntimeStorageData.HaveSkins.Contains(skinPrefab.SkinName);
        if (have)
        {
            bool current = SkinPanel.ins!.Current == this;
            buyButton.gameObject.SetActive(false);
            Icon.color = Info.color = Color.white;
            Back.color = new Color(1, 1, 1, 0.05f);
            Selected.enabled = current;
            Nolected.enabled = !current;
            Check.enabled = current;
            return;
        }
        buyButton.gameObject.SetActive(true);
        buyButton.interactable = CoinManager.ins!.IsEnough(skinPrefab.Price);
        Icon.color = Info.color = Dimmed;
        Back.color = new Color(0, 0, 0, 0.125f);
        Selected.enabled = false;
        Nolected.enabled = false;
        Check.enabled = false;
    }

    /// <summary>Buys the skin if the wallet can pay; it is then owned but not yet worn.</summary>
    public void TapBuyButton()
    {
        var wallet = CoinManager.ins!;
        wallet.ChangeCoin();
        if (!wallet.UseCoin(skinPrefab.Price)) return;
        if (SoundManager.ins is { } sound) sound.Play(sound.CoinSound);
        var storage = StorageManager.ins!;
        storage.RuntimeStorageData.HaveSkins.Add(skinPrefab.SkinName);
        storage.SaveRuntimeSaveData();
        SkinPanel.ins!.RefleshAll();
    }

    /// <summary>Wears the skin; only reachable on an owned card.</summary>
    public void TapSelect()
    {
        Player.ins!.SetSkin(skinPrefab);
        var panel = SkinPanel.ins!;
        panel.Current = this;
        panel.RefleshAll();
        var storage = StorageManager.ins!;
        storage.RuntimeStorageData.SelectedSkin = skinPrefab.SkinName;
        storage.SaveRuntimeSaveData();
    }
}
