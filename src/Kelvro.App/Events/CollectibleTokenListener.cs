/*
 * Ties one token object in the scene to its database document and to the collecting flow.
 * SetTokenId starts the live listener, whose snapshots hide the object through Show once the token
 * counts as taken. A camera contact instead runs HasLocationControl, which asks the controller's
 * collecting object to check and then record the find. SetTokenId has to come before such a
 * contact, since it supplies the id and the parent document that the record needs.
 */
using Kelvro.App.Core.Data;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Physics;
using Kelvro.Platform.Database;

namespace Kelvro.App.Events;

/// <summary>
/// One spawned token: follows its document live and leaves the scene as soon as anyone takes it; when the AR camera
/// ("MainCamera") touches it, the find is checked against the day's limits and recorded.
/// </summary>
public sealed class CollectibleTokenListener : Behaviour
{
    public const string CameraTag = "MainCamera";

    public string tokenId = string.Empty;
    public CollectionReference? _collectionReference;
    public DocumentReference? parentDocReference;
    public KEventToken currentToken = new();
    public ListenerRegistration? listener;

    /// <summary>
    /// Set once Start has subscribed, so OnDestroy takes the handler off the static CollectEnd
    /// event only where it was added.
    /// </summary>
    private bool _subscribed;

    protected override void Start()
    {
        KEventCollectibleController.CollectEnd += CollectEnd;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        listener?.Stop();
        if (_subscribed) KEventCollectibleController.CollectEnd -= CollectEnd;
    }

    public void SetTokenId(CollectionReference collectionReference, string id)
    {
        _collectionReference = collectionReference;
        tokenId = id;
        parentDocReference = collectionReference.Parent;
        listener = TesselFirebaseRoute.GetFirebaseFirestore().Document(collectionReference.Path + "/" + id).Listen(snapshot =>
        {
            Log.Info(string.Format("snapshot.Exists {0}", snapshot.Exists));
            // A snapshot that converts to null keeps the token read before it.
            if (snapshot.Exists) currentToken = snapshot.ConvertTo<KEventToken>() ?? currentToken;
            if (KEventToken.IsTaken(snapshot)) Show(false);
        });
    }

    public bool IsActive() => GameObject.ActiveInHierarchy;

    /// <summary>
    /// Only hides: true returns at once. The ActiveSelf test makes a repeated "taken" snapshot do
    /// nothing, so TokenGone is not reported again for an object already hidden.
    /// </summary>
    public void Show(bool show)
    {
        if (show || !GameObject.ActiveSelf) return;
        GameObject.SetActive(false);
        listener?.Stop();
        KEventCollectibleController.instance?.TokenGone(tokenId);
    }

    public void CollectEnd() => Destroy(GameObject);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsActive() || !other.CompareTag(CameraTag)) return;
        Log.Info("Collect me - " + tokenId);
        _ = HasLocationControl();
    }

    /// <summary>
    /// The caller discards this task, so expected failures are caught here and shown as a message
    /// instead of going unobserved. A refused location check ends without a message from this
    /// method.
    /// </summary>
    private async Task HasLocationControl()
    {
        if (KEventCollectibleController.instance is not { collecting: { } collecting }) return;
        try
        {
            if (!await collecting.HasLocationControl()) return;
            if (parentDocReference is not { } location) return;
            var local = Transform.LocalPosition;
            bool taken = await collecting.UpdateTokenValue(location, tokenId, new KVector3 { x = local.X, y = local.Y, z = local.Z });
            if (taken) KEventInfoBox.instance?.ShowHeaderMessage(KEventInfoBox.CollectedKey);
            else KEventInfoBox.instance?.ShowHeaderMessage(KEventInfoBox.TakenKey);
        }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException or InvalidOperationException)
        {
            Log.Error("The find was not recorded: " + ex.Message);
            KEventInfoBox.instance?.ShowHeaderMessage(KEventInfoBox.FindFailedKey);
        }
    }
}
