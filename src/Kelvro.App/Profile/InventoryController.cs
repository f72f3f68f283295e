using Kelvro.App.Core;
using Kelvro.App.Core.Records;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;

namespace Kelvro.App.Profile;

/// <summary>
/// The profile's inventory window: the user's items in a fixed grid of <see cref="ItemButton"/> cells, refilled each time
/// the window is shown, and a detail sheet with the tapped item's picture, title, description and count.
/// </summary>
public sealed class InventoryController : Behaviour
{
    public List<ItemButton> itemContainers = new();

    /// <summary>The line that says the inventory is empty, shown while no item is.</summary>
    public GameObject? emptyLine;

    /// <summary>The line that says to tap an item, shown only while there is one.</summary>
    public GameObject? hintLine;
    public BaseSwipeUpController? itemDetailSwipeUpController;
    public Image? itemDetailPopupImage;
    public Text? itemDetailPopupTitleText, itemDetailPopupDescText, itemDetailPopupCountText;

    private ItemButton? _selectedItemButton;

    public ItemButton? selectedItemButton => _selectedItemButton;

    protected override void Awake()
    {
        foreach (var cell in itemContainers) cell.onClick.AddListener(OpenPopup);
        itemDetailSwipeUpController?.hideScrollEvents.AddListener(UnSelectButtons);
        itemDetailSwipeUpController?.closeScrollEvents.AddListener(UnSelectButtons);
    }

    protected override void OnEnable() => GetInventoryData();

    public void GetInventoryData()
    {
        if (KApp.instance?.userManager is not { } store) return;
        _ = Logged(store.GetInventoryItems(Fill));
    }

    /// <summary>
    /// Cell i shows the i-th item, or nothing past the end of the list. An empty list empties every cell, so a previous
    /// account's items are never shown to the next one.
    /// </summary>
    public void Fill(List<InventoryItem> items)
    {
        if (Destroyed) return;
        for (int i = 0; i < itemContainers.Count; i++)
            itemContainers[i].InventoryItem = i < items.Count ? items[i] : null;
        emptyLine?.SetActive(items.Count == 0);
        hintLine?.SetActive(items.Count > 0);
    }

    public void OpenPopup(ItemButton itemButton)
    {
        if (itemButton.InventoryItem is not { } item)
        {
            itemButton.OnPointerExit();
            return;
        }
        _selectedItemButton = itemButton;
        itemDetailSwipeUpController?.ShowScroll();
        if (itemDetailPopupImage is not null) itemDetailPopupImage.Sprite = itemButton.itemImageContainer?.Sprite;
        SetLocalized(itemDetailPopupTitleText, item.titleKey);
        SetLocalized(itemDetailPopupDescText, item.descriptionKey);
        ItemButton.ApplyCount(itemDetailPopupCountText, item.energyCount);
    }

    public void UnSelectButtons() => _selectedItemButton?.OnPointerExit();

    /// <summary>Grants an item to the signed-in user; the energy capacity is recomputed once it is stored.</summary>
    public static void AddInventoryData(InventoryItem inventoryItem)
    {
        if (KApp.instance?.userManager is not { } store) return;
        _ = Logged(store.AddInventoryItem(inventoryItem, added =>
        {
            if (added)
            {
                store.CalculateConsumeDataAsync();
                Log.Info("Added Item");
            }
            else
            {
                Log.Error("Can not add NFT item");
            }
        }));
    }

    private static void SetLocalized(Text? text, string? key)
    {
        if (text is null) return;
        var localized = text.GameObject.GetComponent<LocalizedText>() ?? text.GameObject.AddComponent<LocalizedText>();
        localized.SetReference(UiKit.StringTable, key ?? string.Empty);
    }

    private static async Task Logged(Task task)
    {
        try { await task; }
        catch (Exception ex) when (ex is not OutOfMemoryException) { Log.Warning("Inventory: " + ex.Message); }
    }
}
