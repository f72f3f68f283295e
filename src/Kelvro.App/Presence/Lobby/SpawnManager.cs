using Kelvro.Engine.Core;

namespace Kelvro.App.Presence.Lobby;

/// <summary>The spawn points under it, one chosen at random on request. Every manager that wakes becomes <see cref="Instance"/>.</summary>
public sealed class SpawnManager : Behaviour
{
    [ThreadStatic] private static SpawnManager? _instance;

    public Spawnpoint[] spawnpoints = [];

    public static SpawnManager? Instance => IsAlive(_instance) ? _instance : null;

    protected override void Awake()
    {
        _instance = this;
        spawnpoints = GetComponentsInChildren<Spawnpoint>(includeInactive: true).ToArray();
    }

    public Transform GetSpawnpoint() => spawnpoints[Random.Shared.Next(spawnpoints.Length)].Transform;
}
