using Kelvro.App.Core;
using Kelvro.App.Guide;
using Kelvro.Engine.Animation;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Physics;

namespace Kelvro.App.Portals;

/// <summary>
/// A spawned token or chest. Its colliders switch on 1 s after the spawn; when the AR camera walks in it plays the coin
/// sound, hides (a chest opens first) and writes one collected-token record, tried again a few times when the write fails.
/// </summary>
public sealed class ZEBCollect : Behaviour
{
    public const float ColliderDelay = 1f;
    public const int WriteAttempts = 3;
    public const float RetrySeconds = 1f;
    public const string OpenChest = "openChest";

    private bool _added;

    public ZEBForTimePortal ownZEB = new();
    public Collider? ownCollider;
    public Collider? ssTriggerCollider;
    public bool isChest;

    protected override void Start() => Invoke(EnableCollider, ColliderDelay);

    public void EnableCollider()
    {
        if (ssTriggerCollider is not null) ssTriggerCollider.Enabled = true;
        if (ownCollider is not null) ownCollider.Enabled = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!GameObject.ActiveInHierarchy || !other.CompareTag(KARAuto.CameraTag)) return;
        var sounds = SoundEffects.instance;
        sounds?.PlaySound(sounds.coinCollect);
        Hide();
        AddZebToUser();
    }

    /// <summary>A token goes away; a chest opens instead, and its animation's events show the sparkles and then hide it.</summary>
    public void Hide()
    {
        if (!isChest)
        {
            GameObject.SetActive(false);
            return;
        }
        var animator = GetComponentInChildren<Animator>();
        if (animator is null) GameObject.SetActive(false);
        else animator.SetBool(OpenChest, true);
    }

    /// <summary>Writes the record once per token; later contacts never write a second one.</summary>
    public void AddZebToUser()
    {
        if (_added) return;
        _added = true;
        Write(ownZEB, 1);
    }

    private static void Write(ZEBForTimePortal record, int attempt)
    {
        var users = KApp.instance?.userManager;
        if (users is null) return;
        _ = users.AddZEBCollectedItem(record, ok =>
        {
            if (ok)
            {
                KARAuto.instance?.UpdateZEBCollect();
                return;
            }
            if (attempt >= WriteAttempts)
            {
                Log.Warning(string.Format("Token {0} not recorded after {1} attempts", record.zebId, attempt));
                return;
            }
            ZEBPointController.instance?.Invoke(() => Write(record, attempt + 1), RetrySeconds);
        });
    }
}
