/*
 * Declares a callback that passes a vector by value, so handlers' changes stay local.
 */
namespace Kelvro.App.Portals;

public delegate void ResyncDelegate(System.Numerics.Vector3 movePosition);
