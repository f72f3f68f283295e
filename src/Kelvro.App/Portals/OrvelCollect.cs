using Kelvro.App.Core;
using Kelvro.App.Guide;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Physics;

namespace Kelvro.App.Portals;

/// <summary>
/// A spawned coin. When the AR camera walks into its trigger it plays the coin sound, records the coin as an activity
/// of the user (tried again a few times when the write fails) and hides itself.
/// </summary>
public sealed class OrvelCollect : Behaviour
{
    public const int WriteAttempts = 3;
    public const float RetrySeconds = 1f;

    /// <summary>The coin point's document id, also the activity id.</summary>
    public string orvelId = string.Empty;

    public bool IsActive() => GameObject.ActiveSelf;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!GameObject.ActiveInHierarchy || !other.CompareTag(KARAuto.CameraTag)) return;
        var sounds = SoundEffects.instance;
        sounds?.PlaySound(sounds.coinCollect);
        AddOrvelToUser(orvelId);
        Hide();
    }

    /// <summary>Records the coin; on success the root shows the counter. The write lives on the controller, not the hidden coin.</summary>
    public void AddOrvelToUser(string orvelId) => Write(orvelId, 1);

    public void Hide() => GameObject.SetActive(false);

    private static void Write(string orvelId, int attempt)
    {
        var users = KApp.instance?.userManager;
        if (users is null) return;
        _ = users.AddActivity(orvelId, ok =>
        {
            if (ok)
            {
                KARAuto.instance?.UpdateOrvelCollect();
                return;
            }
            if (attempt >= WriteAttempts)
            {
                Log.Warning(string.Format("Coin {0} not recorded after {1} attempts", orvelId, attempt));
                return;
            }
            OrvelPointController.instance?.Invoke(() => Write(orvelId, attempt + 1), RetrySeconds);
        });
    }
}
