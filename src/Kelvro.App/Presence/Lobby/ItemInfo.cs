namespace Kelvro.App.Presence.Lobby;

/// <summary>An item's data.</summary>
public class ItemInfo
{
    public string itemName = string.Empty;
}
