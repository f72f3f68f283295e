/*
 * Declares a callback that passes one flag and returns no result.
 */
namespace Kelvro.App.Portals;

public delegate void ReleaseDelegate(bool isExitingSite);
