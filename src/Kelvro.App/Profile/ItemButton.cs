using System.Globalization;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Services;
using Kelvro.Engine.Core;
using Kelvro.Engine.Routines;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;

namespace Kelvro.App.Profile;

/// <summary>
/// One cell of the inventory grid: the item's picture and count, and objects shown per selection state. A released press
/// raises <see cref="onClick"/> with the cell.
/// </summary>
public sealed class ItemButton : Selectable
{
    public UiEvent<ItemButton> onClick = new();
    public Image? itemImageContainer;
    public Text? countText;
    public List<GameObject> emptyObjects = new(), pressedObjects = new(), selectedObjects = new();

    private InventoryItem? _inventoryItem;
    private Coroutine? _imageLoad;

    public InventoryItem? InventoryItem
    {
        get => _inventoryItem;
        set
        {
            _inventoryItem = value;
            ApplyCount(countText, value?.energyCount ?? 0);
            if (_imageLoad is not null) StopCoroutine(_imageLoad);
            _imageLoad = null;
            if (value is null)
            {
                if (itemImageContainer is not null)
                {
                    itemImageContainer.Sprite = null;
                    itemImageContainer.Enabled = false;
                }
                return;
            }
            if (itemImageContainer is not null) itemImageContainer.Enabled = true;
            if (IsActiveAndEnabled && itemImageContainer is not null && !string.IsNullOrEmpty(value.imageUrl))
                _imageLoad = StartCoroutine(TesselXRExtension.LoadCachedImage(value.imageUrl, itemImageContainer.GameObject));
        }
    }

    /// <summary>The count rule of a cell and of the detail sheet: shown only above 1, "+9" from 10 up.</summary>
    public static void ApplyCount(Text? text, int count)
    {
        if (text is null) return;
        text.Transform.Parent?.GameObject.SetActive(count > 1);
        text.Value = CountText(count);
    }

    public static string CountText(int count) => count >= 10 ? "+9" : count.ToString(CultureInfo.InvariantCulture);

    public void SetUI(SelectionState state)
    {
        foreach (var o in emptyObjects) o.SetActive(state == SelectionState.Normal);
        foreach (var o in pressedObjects) o.SetActive(state == SelectionState.Pressed);
        foreach (var o in selectedObjects) o.SetActive(state == SelectionState.Selected);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        SetUI(CurrentState);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        SetUI(CurrentState);
        onClick.Invoke(this);
    }

    /// <summary>The pointer left the cell: it drops its pressed and selected look.</summary>
    public void OnPointerExit()
    {
        OnDeselect();
        SetUI(CurrentState);
    }
}
