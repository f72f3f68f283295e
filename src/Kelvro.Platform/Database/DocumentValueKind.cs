namespace Kelvro.Platform.Database;

/// <summary>The kinds of value a document field holds, in the order values of different kinds sort.</summary>
public enum DocumentValueKind
{
    Null,
    Boolean,
    Integer,
    Double,
    Timestamp,
    String,
    Bytes,
    Reference,
    GeoPoint,
    List,
    Map,
}
