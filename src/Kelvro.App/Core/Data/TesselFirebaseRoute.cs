using Kelvro.Platform.Database;

namespace Kelvro.App.Core.Data;

/// <summary>The single access point to the document database: app code takes its database from here, never from the client.</summary>
public static class TesselFirebaseRoute
{
    /// <summary>
    /// A switch of the build for pointing the database at a local emulator; off, and nothing sets it. The embedded store is
    /// already local, so there is no emulator host to switch to.
    /// </summary>
    public static bool currentEmulator;

    /// <summary>The database instance of the current world.</summary>
    public static DocumentDatabase GetFirebaseFirestore() => GetFirebaseFirestore(currentEmulator);

    /// <summary>The same with the emulator switch given; no code calls it.</summary>
    public static DocumentDatabase GetFirebaseFirestore(bool isEmulator) => KAppServices.Current.Database;
}
