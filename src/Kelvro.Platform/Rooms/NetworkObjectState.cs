namespace Kelvro.Platform.Rooms;

/// <summary>
/// A networked object of a room: its view id (the owner's actor number × <see cref="ViewIdsPerActor"/> plus a count,
/// so an id tells its owner), the template it was made from, its pose, interest group and instantiation data.
/// </summary>
public sealed class NetworkObjectState
{
    public const int ViewIdsPerActor = 1000;

    public int ViewId { get; set; }

    public int OwnerActor { get; set; }

    public string Template { get; set; } = string.Empty;

    /// <summary>x, y, z.</summary>
    public float[] Position { get; set; } = [0, 0, 0];

    /// <summary>x, y, z, w.</summary>
    public float[] Rotation { get; set; } = [0, 0, 0, 1];

    public byte Group { get; set; }

    public int[] Data { get; set; } = [];
}
