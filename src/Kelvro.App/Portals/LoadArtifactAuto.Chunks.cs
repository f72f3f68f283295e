using System.Numerics;
using Kelvro.App.Core.Records;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Mathematics;
using Kelvro.Platform.Content;

namespace Kelvro.App.Portals;

/// <summary>
/// The loader's placement and chunk operations: an object placed so that the content's point 0 lands on the camera, the
/// load position of an extended period record, and extra content chunks loaded under the first loaded object and given
/// back one by one. The visit itself calls none of them.
/// </summary>
public sealed partial class LoadArtifactAuto
{
    /// <summary>
    /// Places <paramref name="artifactGO"/> at scale 1 under the name <paramref name="key"/>: when changing periods at the
    /// pose the last release remembered, otherwise turned by the compass and point 0's yaw with point 0 on the camera.
    /// </summary>
    public void PlaceArtifact(GameObject artifactGO, string key, bool isChangingTimePeriods)
    {
        var selected = contentStore()?.selectedTimePortal;
        if (KARAuto.instance is { } root) root.currentTimePortal = selected;
        var placed = artifactGO.Transform;
        placed.LocalScale = Vector3.One;
        artifactGO.Name = key;
        if (isChangingTimePeriods)
        {
            placed.SetPositionAndRotation(_lastArtifactPos, _lastArtifactRot);
        }
        else
        {
            var p0 = selected?.gpsPoints is { Count: > 0 } points ? points[0] : null;
            var camera = KARAuto.instance?.player?.Transform ?? KARConstants.user;
            placed.Rotation = GetLoadRotation() * Rotation.Euler(0, p0?.rotation?.y ?? 0f, 0);
            placed.Position = camera?.Position ?? Vector3.Zero;
            placed.Position = placed.TransformPoint(-(p0?.position?.ToVector3() ?? Vector3.Zero));
        }
        ArWarningFullscreenController.instance?.MoveTopContainer(400);
    }

    /// <summary>
    /// Where a period record's content would go: for a GPS site, the camera's position plus the site's offset from the
    /// averaged fix turned by the player-adjusted heading; otherwise the camera's position.
    /// </summary>
    public static Vector3 GetLoadPosition(KData.ExpandedTimePeriodData expandedData)
    {
        var camera = KARAuto.instance?.player?.Transform.Position ?? KARConstants.user?.Position ?? Vector3.Zero;
        if (!expandedData.siteIsGPS || LocationPollingAuto.instance is not { } poller) return camera;
        var site = new GPSUtility.Coordinate(expandedData.siteLatitude, expandedData.siteLongitude);
        return camera + GPSUtility.GetPos(poller.GetAverageGPS(), site, poller.GetPlayerAdjustedTrueHeading());
    }

    /// <summary>When the current record lists more than one package, loads the second under the first loaded object's first child.</summary>
    public async Task<bool> CheckForChunkedArtifactAdditionalLoading()
    {
        if (KARAuto.instance?.currentExpandedData?.timePeriodAddressables is not { Count: > 1 }) return true;
        var first = _loadedAddressables.Count > 0 ? _loadedAddressables[0].placedObject : null;
        if (!IsAlive(first) || first!.Transform.ChildCount == 0)
        {
            Log.Warning("LoadArtifactAutoChunk(): no loaded object to hold the chunk");
            return true;
        }
        await LoadChunk(first.Transform.GetChild(0), 1);
        return true;
    }

    /// <summary>
    /// Instantiates entry <paramref name="addressablesKeyIndex"/> of the current record's packages under
    /// <paramref name="parent"/> at the world origin: false when that key is already loaded, true once the load has ended,
    /// whether it succeeded (recorded) or failed (logged).
    /// </summary>
    public async Task<bool> LoadChunk(Transform parent, int addressablesKeyIndex)
    {
        var entries = KARAuto.instance?.currentExpandedData?.timePeriodAddressables;
        if (entries is null || addressablesKeyIndex < 0 || addressablesKeyIndex >= entries.Count)
        {
            Log.Warning(string.Format("LoadArtifactAutoChunk(): no package {0} in the current period", addressablesKeyIndex));
            return false;
        }
        var key = entries[addressablesKeyIndex].addressablesKey ?? string.Empty;
        if (_loadedAddressables.Any(e => e.key == key))
        {
            Log.Warning("LoadArtifactAutoChunk(): " + key + " already loaded");
            return false;
        }
        PackageInstance? loaded = null;
        try { loaded = await packageLoader().InstantiateAsync(key, parent); }
        catch (Exception ex) when (ex is ContentException or HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            Log.Info(string.Format("Content {0} not loaded: {1}", key, ex.Message));
        }
        if (!IsAlive(this))
        {
            loaded?.Release();
            return true;
        }
        if (loaded?.Root is not { } chunk || !IsAlive(chunk))
        {
            Log.Error("LoadArtifactAutoChunk(): failed to load artifact with " + key);
            return true;
        }
        Log.Info(key + " loaded");
        chunk.Transform.Rotation = Quaternion.Identity;
        chunk.Transform.Position = Vector3.Zero;
        chunk.Transform.LocalScale = Vector3.One;
        _instances[chunk] = loaded;
        _loadedAddressables.Add(new LoadedAddressablesInfo(key, chunk, false));
        return true;
    }

    /// <summary>Gives back one loaded chunk and forgets it; an object the loader did not load is only logged.</summary>
    public void ReleaseChunk(GameObject loadedGO)
    {
        var entry = _loadedAddressables.FirstOrDefault(e => ReferenceEquals(e.placedObject, loadedGO));
        if (entry is null)
        {
            Log.Warning(string.Format("ReleaseArtifactChunk(): {0} not found in _loadedAddressables", loadedGO));
            return;
        }
        _loadedAddressables.Remove(entry);
        if (_instances.Remove(loadedGO, out var handle)) handle.Release();
        else if (IsAlive(loadedGO)) Destroy(loadedGO);
    }
}
