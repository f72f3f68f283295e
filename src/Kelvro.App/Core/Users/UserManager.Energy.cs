using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;

namespace Kelvro.App.Core.Users;

public sealed partial class UserManager
{
    public const string NftItemType = "nft";

    /// <summary>The current energy, never above the capacity; may be negative after spending.</summary>
    public int currentEnergy;

    /// <summary>When the next refill step falls due.</summary>
    public DateTimeOffset nextTime;

    /// <summary>The time to the next refill step as "HH:MM:SS", as the profile and a disabled discover button show it.</summary>
    public static string RefillCountdown(DateTimeOffset next, DateTimeOffset now)
    {
        var left = next - now;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", left.Hours, left.Minutes, left.Seconds);
    }

    /// <summary>The capacity: the settings' base plus the energyCount of the user's "nft" items.</summary>
    public int consumableBase;

    /// <summary>The energy spent by the oldest use of the refill window.</summary>
    public int consumeValue;

    /// <summary>The app root's energy settings; a test may give others.</summary>
    internal Func<KEnergy?> energySettings = () => KApp.instance?.kEnergy;

    /// <summary>The app root's content store (portals for the activity list, the selected portal for energy uses); a test may give another.</summary>
    internal Func<KDataManager?> contentStore = () => KApp.instance?.kDataManager;

    /// <summary>
    /// Computes the energy state from the settings, the user's "nft" items and the energy history, stores it and raises
    /// <see cref="EnergyChanged"/>. Several may run at once; each stores its result when it finishes, so the last to finish
    /// wins. A failed read, or a record that does not convert, keeps the previous state, logs and ends the task with the error.
    /// </summary>
    public async Task CalculateConsumeData()
    {
        var uid = Uid;
        if (uid is null) return;
        try
        {
            var settings = energySettings() ?? throw new InvalidOperationException("the energy settings are not loaded");
            var userDocument = Db.Document("Users/" + uid);
            var items = await userDocument.Collection("InventoryItems").WhereEqualTo("itemType", NftItemType).GetSnapshotAsync();
            var nftItems = items.Documents.Select(d => d.ConvertTo<InventoryItem>()!).ToList();
            var history = await userDocument.Collection("EnergyHistory").OrderByDescending("consumeDate").GetSnapshotAsync();
            var window = new List<EnergyConsume>();
            foreach (var document in history.Documents)
            {
                var use = document.ConvertTo<EnergyConsume>()!;
                window.Add(use);
                if (use.isFullStart) break;
            }
            Apply(EnergyState.Compute(settings, nftItems, window, Time.UtcNow));
        }
        catch (Exception ex) when (IsFailure(ex) || ex is InvalidOperationException)
        {
            Log.Error(string.Format("Calculate Consume Data Failed {0}", ex.Message));
            throw;
        }
        RaiseEnergyChanged();
    }

    /// <summary>Starts <see cref="CalculateConsumeData"/> without waiting; a failure is only logged.</summary>
    public void CalculateConsumeDataAsync() => _ = ComputeUnobserved();

    /// <summary>
    /// Starts writing one use of energy for the selected time portal, now, as a new document of Users/{uid}/EnergyHistory.
    /// Callers do not wait for it; a failed write is logged.
    /// </summary>
    public async Task AddUserEnergyHistory(int consumeValue, bool isFullStart)
    {
        var uid = Uid;
        if (uid is null) return;
        var use = new EnergyConsume
        {
            consumeFrom = contentStore()?.selectedTimePortal?.documentId,
            consumeDate = Time.UtcNow,
            consumeValue = consumeValue,
            isFullStart = isFullStart,
        };
        try { await Db.Document("Users/" + uid).Collection("EnergyHistory").Document().SetAsync(use); }
        catch (Exception ex) when (IsFailure(ex))
        {
            Log.Error(string.Format("Energy use of {0} from {1} was not recorded: {2}", consumeValue, use.consumeFrom, ex.Message));
        }
    }

    private async Task ComputeUnobserved()
    {
        try { await CalculateConsumeData(); }
        catch (Exception ex) when (IsFailure(ex) || ex is InvalidOperationException)
        {
            // Logged by the computation.
        }
    }

    private void Apply(EnergyState state)
    {
        consumableBase = state.Capacity;
        currentEnergy = state.Current;
        if (state.NextTime is { } next) nextTime = next;
        if (state.ConsumeValue is { } oldest) consumeValue = oldest;
    }
}
