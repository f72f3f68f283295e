using Kelvro.Platform.Database;

namespace Kelvro.App.Events;

/// <summary>A collectible token of a sub-location, seeded by the backend; the app copies it, filled in, at a find.</summary>
public sealed class KEventToken
{
    /// <summary>Set from the document id when the token list is read.</summary>
    public string? documentId { get; set; }

    /// <summary>Names the token's scene object.</summary>
    public string? name { get; set; }

    /// <summary>Token family; only "zeb" tokens are read.</summary>
    public string? type { get; set; }

    /// <summary>False once taken. A stored document without the field reads false here but is not taken: see <see cref="IsTaken"/>.</summary>
    public bool status { get; set; }

    public DateTimeOffset start { get; set; }
    public DateTimeOffset end { get; set; }
    public string? foundBy { get; set; }
    public DateTimeOffset foundDate { get; set; }
    public GeoPoint foundGps { get; set; }
    public string? foundIp { get; set; }

    /// <summary>Document id of the sub-location the token lay in.</summary>
    public string? location { get; set; }

    /// <summary>Position relative to the scene's token container at the find.</summary>
    public KVector3? position { get; set; }

    /// <summary>1 when the app wrote the record.</summary>
    public int updateVendor { get; set; }

    /// <summary>Whether a token's document says it is gone: missing, or holding a stored <c>status</c> of false.</summary>
    public static bool IsTaken(DocumentSnapshot snapshot) =>
        !snapshot.Exists || (snapshot.GetValueKind("status") == DocumentValueKind.Boolean && !snapshot.GetValue<bool>("status"));
}
