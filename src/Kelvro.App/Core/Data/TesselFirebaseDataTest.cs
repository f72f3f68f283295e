/*
 * Logs the speech or orvel points of each portal as indented JSON, starts a refill without
 * awaiting it, and logs the same member again from the refill's callback. With no app or data
 * manager there is an empty list to walk, so nothing is logged.
 */
using System.Text.Json;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Database;

namespace Kelvro.App.Core.Data;

/// <summary>A development aid for a test scene: reloads the store's speech or coin points and logs them before and after.</summary>
public sealed class TesselFirebaseDataTest : Behaviour
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public DocumentDatabase? firestoreRef;

    protected override void Start() => firestoreRef = TesselFirebaseRoute.GetFirebaseFirestore();

    public void GetData()
    {
        // Raised only in the callbacks, which share this one variable. A "Before" line therefore
        // shows how many refills have reported so far, not the portal's position, and "After"
        // lines are numbered in order of completion.
        int counter = 0;
        foreach (var portal in KApp.instance?.kDataManager?.timePortals ?? new())
        {
            Log.Info(string.Format("Before {0} {1}", counter, JsonSerializer.Serialize(portal.speechPoints, Indented)));
            _ = portal.FillSpeechPoints(_ =>
            {
                counter++;
                Log.Info(string.Format("After {0} {1}", counter, JsonSerializer.Serialize(portal.speechPoints, Indented)));
            });
        }
    }

    public void GetData2()
    {
        int counter = 0;
        foreach (var portal in KApp.instance?.kDataManager?.timePortals ?? new())
        {
            Log.Info(string.Format("Before {0} {1}", counter, JsonSerializer.Serialize(portal.orvelPoints, Indented)));
            _ = portal.FillOrvelPoints(_ =>
            {
                counter++;
                Log.Info(string.Format("After {0} {1}", counter, JsonSerializer.Serialize(portal.orvelPoints, Indented)));
            });
        }
    }
}
