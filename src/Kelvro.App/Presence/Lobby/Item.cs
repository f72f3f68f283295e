using Kelvro.Engine.Core;

namespace Kelvro.App.Presence.Lobby;

/// <summary>An item a player holds and uses.</summary>
public abstract class Item : Behaviour
{
    public ItemInfo? itemInfo;
    public GameObject? itemGameObject;

    public abstract void Use();
}
