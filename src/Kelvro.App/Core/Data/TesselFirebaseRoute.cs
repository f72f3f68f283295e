namespace Kelvro.App.Core.Data;

/// <summary>The single access point to the document database: app code takes its database from here, never from the client.</summary>
public static class TesselFirebaseRoute
{
    /// <summary>A switch of the build: point the database at a local emulator. Off; nothing in the app sets it.</summary>
    public static bool currentEmulator;

    /// <summary>The database instance of the current world.</summary>
    public static IDocumentSource GetFirebaseFirestore() => KAppServices.Current.Database;
}
