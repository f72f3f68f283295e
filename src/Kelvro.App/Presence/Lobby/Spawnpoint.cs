using Kelvro.Engine.Core;

namespace Kelvro.App.Presence.Lobby;

/// <summary>A spawn point; its marker graphics show only while a scene is edited.</summary>
public sealed class Spawnpoint : Behaviour
{
    public GameObject? graphics;

    protected override void Awake() => graphics?.SetActive(false);
}
