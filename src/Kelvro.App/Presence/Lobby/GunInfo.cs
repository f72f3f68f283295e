namespace Kelvro.App.Presence.Lobby;

/// <summary>A gun's data: the damage of one hit.</summary>
public sealed class GunInfo : ItemInfo
{
    public float damage;
}
