using Stockadia.Game.Arsenal;
using Stockadia.Game.Content;
using Stockadia.Game.Core;
using Stockadia.Platform;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Building;

/// <summary>One entry of the item carousel: an item kind and its record, with its text and price.</summary>
public sealed class XGUIGameItemV2 : Component
{
    public XGUITypes.GameItems _GameItems;
    public ItemSetPriceData PriceData = new();
    public UILabel? infoLB;
    /// <summary>The sizes the title and the description are set at when they fit.</summary>
    public float TitleSize = 40f, InfoSize = 19f;
    public UILabel? priceLB;
    /// <summary>The item's title on the carousel (not part of the record).</summary>
    public UILabel? TitleLabel;
    public string Title = "";

    protected override void OnEnable() => Refresh();

    /// <summary>Fills the record's figures from the price table and shows the text and the price.</summary>
    public void Refresh()
    {
        var row = GameData.API?._GetPriceData(PriceData.Name);
        if (row != null)
        {
            PriceData.Power = row.Power;
            PriceData.Damage = row.Damage;
            PriceData.PRC_1 = row.Price;
        }
        else Diag.Error($"Item shop: the price table has no row \"{PriceData.Name}\".");
        // The names and descriptions differ in length: each is fitted to its box (clear of the arrows).
        if (infoLB != null) TextFit.Fit(infoLB, PriceData.ItemInfo, InfoSize);
        if (priceLB != null) priceLB.Text = NumberFormat.Custom(PriceData.PRC_1, "#0.0") + "C";
        if (TitleLabel != null) TextFit.Fit(TitleLabel, Title, TitleSize, wrap: false);
    }
}

/// <summary>The carousel's selector: which item is selected for the hologram and the next placement.</summary>
public sealed class XGUIItemSelectSystem : Component
{
    public static XGUITypes.GameItems SelectedGameItems { get => SelectedGameItemsSlot.Value; set => SelectedGameItemsSlot.Value = value; }
    private static readonly SessionSlot<XGUITypes.GameItems> SelectedGameItemsSlot = new(XGUITypes.GameItems.BARRIER_V1);
    public static XGUIItemSelectSystem? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<XGUIItemSelectSystem?> APISlot = new();

    public ItemSetPriceData? SelectItemData;
    public XGUIItemPurchaseList? PurchaseView;
    public List<XGUIGameItemV2> itemList = new();
    private int Index;

    /// <summary>Position of the selected entry.</summary>
    public int SelectedIndex => Index;

    protected override void Awake() => API = this;

    protected override void OnEnable() => Invoke(nameof(SetIndexView), 0.25f);

    public void RightClick()
    {
        if (Index + 1 != itemList.Count) Index++;
        SetIndexView();
    }

    public void LeftClick()
    {
        if (Index != 0) Index--;
        SetIndexView();
    }

    public bool IsValidUseSelectedItem() => SelectItemData != null && SAVE.Item_Is_Use(SelectItemData.Name);

    public void SetIndexView()
    {
        for (int i = 0; i < itemList.Count; i++)
        {
            var entry = itemList[i];
            if (entry == null) continue;
            if (i == Index)
            {
                SelectItemData = entry.PriceData;
                if (entry.Entity.ActiveSelf) entry.Refresh();
                else entry.Entity.SetActive(true);
                SelectedGameItems = entry._GameItems;
                Hologram.API?.RefreshHologram();
                PurchaseView?.SetViewData(entry.PriceData);
            }
            else entry.Entity.SetActive(false);
        }
    }
}

/// <summary>The stock panel: the selected item's picture, power, damage, pieces owned and the pack buttons.</summary>
public sealed class XGUIItemPurchaseList : Component
{
    public UISprite? ItemSprite;
    public UILabel? PowerLB;
    public UILabel? DamageLB;
    public XGUIItemBuyButton? Buy_1, Buy_5, Buy_10;
    public UILabel? itemCountLB;
    private ItemSetPriceData? CurrentItem;

    /// <summary>The price of a five- or ten-piece pack is the pieces at one piece's price times this share.</summary>
    public float Pack5Share = 0.9f, Pack10Share = 0.8f;

    public ItemSetPriceData? Current => CurrentItem;

    public void SetViewData(ItemSetPriceData iData)
    {
        CurrentItem = iData;
        if (ItemSprite != null) ItemSprite.SpriteName = iData.SpriteName;
        if (PowerLB != null) PowerLB.Text = "PWR %" + NumberFormat.General(iData.Power);
        if (DamageLB != null) DamageLB.Text = "DMG %" + NumberFormat.General(iData.Damage);
        Buy_1?.SetData(1, iData.PRC_1);
        // Packs are priced from the item itself: ten sniper turrets cannot cost what ten barricades do.
        if (Buy_5 != null) Buy_5.SetData(Buy_5.PieceCount, PackPrice(iData.PRC_1, Buy_5.PieceCount, Pack5Share));
        if (Buy_10 != null) Buy_10.SetData(Buy_10.PieceCount, PackPrice(iData.PRC_1, Buy_10.PieceCount, Pack10Share));
        RefreshItemCount();
    }

    public static float PackPrice(float one, int pieces, float share) => MathF.Round(one * pieces * share);

    /// <summary>Buys a pack into the stock when the balance is enough; otherwise nothing happens at all.</summary>
    public void ClickBuyNow(XGUIItemBuyButton buyData)
    {
        var wallet = CaseSystem.API;
        if (wallet == null || CurrentItem == null || !wallet.IsValidPurchase(buyData.Price)) return;
        wallet.Spend(buyData.Price);
        SAVE.Item_Add(CurrentItem.Name, buyData.PieceCount);
        RefreshItemCount();
    }

    public void RefreshItemCount()
    {
        if (itemCountLB != null && CurrentItem != null) itemCountLB.Text = NumberFormat.Custom(SAVE.Item_Get(CurrentItem.Name), "00");
    }
}

/// <summary>One pack button of the stock panel.</summary>
public sealed class XGUIItemBuyButton : Component
{
    public UILabel? PieceCountLB;
    public UILabel? PriceLB;
    public int PieceCount = 1;
    public float Price;
    public XGUIItemPurchaseList? List;

    public void SetData(int pieceCount, float price)
    {
        PieceCount = pieceCount;
        Price = price;
        if (PieceCountLB != null) PieceCountLB.Text = NumberFormat.General(pieceCount);
        if (PriceLB != null) PriceLB.Text = NumberFormat.Custom(price, "0.0") + "$";
    }

    public void OnClick() => (List ?? GetComponentInParent<XGUIItemPurchaseList>())?.ClickBuyNow(this);
}

/// <summary>The rotate button: a quarter turn of the preview and of the item on the selected slot.</summary>
public sealed class XGUIItemRotate : Component
{
    public void ClickItemRotate() => EditorManager.API?.SelectedSlot?.RotateGrid();

    public void OnClick() => ClickItemRotate();
}
