namespace Kelvro.App.Portals.RouteMap;

/// <summary>One GPS node as seen from the user: metres away and the bearing towards it in degrees.</summary>
public sealed record RouteMapGPSCalculation(RouteNode node, double distance, float direction);
