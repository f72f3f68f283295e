namespace Kelvro.App.Presence.Lobby;

/// <summary>Something a hit can damage; no class of the app is one.</summary>
public interface IDamageable
{
    void TakeDamage(float damage);
}
