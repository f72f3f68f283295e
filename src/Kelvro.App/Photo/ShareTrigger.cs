using Kelvro.Engine.Core;
using Kelvro.Engine.Physics;

namespace Kelvro.App.Photo;

/// <summary>
/// A share spot in a period's content: a trigger sphere of <see cref="triggerRange"/> metres that raises
/// <see cref="EnteredTheRange"/> once, the first time the visitor's AR camera (tag "CullCamera") enters it.
/// </summary>
public sealed class ShareTrigger : Behaviour
{
    public const string CameraTag = "CullCamera";

    public enum ShareTriggerType
    {
        ZebPoint = 0,
        Box = 1,
    }

    // One world per thread, so the spots of one world never reach the handlers of another.
    [ThreadStatic] private static Action<ShareTriggerType>? _enteredTheRange;

    public float triggerRange = 6f;
    public ShareTriggerType shareTriggerType;
    public bool _shown;

    /// <summary>Raised on the main thread when a spot fires; handlers are added and removed atomically.</summary>
    public static event Action<ShareTriggerType> EnteredTheRange
    {
        add
        {
            Action<ShareTriggerType>? seen, next;
            do
            {
                seen = _enteredTheRange;
                next = (Action<ShareTriggerType>?)Delegate.Combine(seen, value);
            } while (Interlocked.CompareExchange(ref _enteredTheRange, next, seen) != seen);
        }
        remove
        {
            Action<ShareTriggerType>? seen, next;
            do
            {
                seen = _enteredTheRange;
                next = (Action<ShareTriggerType>?)Delegate.Remove(seen, value);
            } while (Interlocked.CompareExchange(ref _enteredTheRange, next, seen) != seen);
        }
    }

    protected override void Start()
    {
        var sphere = GetComponent<SphereCollider>() ?? GameObject.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = triggerRange;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_shown || other.GameObject.Tag != CameraTag) return;
        ShowSsPopup();
        _shown = true;
    }

    public void ShowSsPopup() => _enteredTheRange?.Invoke(shareTriggerType);
}
