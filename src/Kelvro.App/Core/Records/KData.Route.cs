/*
 * Describes a route as a list of legs, each with a site id, the site's position and the points
 * that connect to it. The records only hold values; nothing here orders the legs, drops duplicates
 * or links them to visitedSiteIds.
 */
namespace Kelvro.App.Core.Records;

public sealed partial class KData
{
    /// <summary>The user's planned route; both lists start empty, never none.</summary>
    public sealed class UserRouteData
    {
        public List<RouteData> routes { get; set; } = new();
        public List<string> visitedSiteIds { get; set; } = new();
    }

    /// <summary>One leg of the route: the site and the path to it.</summary>
    public sealed class RouteData
    {
        public RouteData()
        {
        }

        /// <summary>
        /// Stores the given list and coordinates themselves, so legs built from one list share its
        /// later changes.
        /// </summary>
        public RouteData(string? siteId, RouteCoordinates? siteCoordinates, List<RouteCoordinates>? connectingCoordinates)
        {
            this.siteId = siteId;
            this.siteCoordinates = siteCoordinates;
            this.connectingCoordinates = connectingCoordinates;
        }

        public string? siteId { get; set; }
        public RouteCoordinates? siteCoordinates { get; set; }
        public List<RouteCoordinates>? connectingCoordinates { get; set; }
    }

    public sealed class RouteCoordinates
    {
        /// <summary>
        /// Leaves both coordinates at 0, which is itself a valid position.
        /// </summary>
        public RouteCoordinates()
        {
        }

        public RouteCoordinates(double latitude, double longitude)
        {
            this.latitude = latitude;
            this.longitude = longitude;
        }

        public double latitude { get; set; }
        public double longitude { get; set; }
    }
}
