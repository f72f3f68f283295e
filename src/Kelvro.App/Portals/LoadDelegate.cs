/*
 * Types the static LoadArtifactAuto.Load, which starts loading a period.
 */
namespace Kelvro.App.Portals;

/// <summary>
/// The id is matched against each portal's documentId.
/// </summary>
public delegate void LoadDelegate(string timePeriodId);
