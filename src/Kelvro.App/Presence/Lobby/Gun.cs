using Kelvro.Engine.Scenes;

namespace Kelvro.App.Presence.Lobby;

/// <summary>A gun: an item with the mark it leaves where it hits.</summary>
public abstract class Gun : Item
{
    public Template? bulletImpactPrefab;
}
