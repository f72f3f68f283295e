using System.Globalization;
using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.Portals;
using Kelvro.App.UI;
using Kelvro.Engine.Animation;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Avatars;
using Kelvro.Platform.Rooms;

namespace Kelvro.App.Presence;

/// <summary>
/// A visitor's networked player object (template "Avatar2"). On the owner's device it rides on the AR camera, so its
/// pose is the device's. On the others it stands for the visitor: a name tag made on this device, the placeholder
/// model and then the visitor's own, bound to the pose by constraints and animated from their motion. The peer's
/// properties are checked before use (<see cref="PresenceProperties"/>). Destroying the object removes its models and
/// its name tag. Main thread.
/// </summary>
public sealed partial class PlayerController : RoomsBehaviour
{
    public const string DecoyModelUrlKey = UserAvatarLoader.DecoyModelUrlKey;
    public const string HeadPath = UserAvatarLoader.HeadPath;
    public const string SpinePath = "Armature/Hips/Spine";
    public static readonly Vector3 BodyOffset = new(0, -1.7f, 0);
    public static readonly Vector3 CursorOffset = new(0, 0.5f, 0);
    public const float SpineWeight = 0.4f;

    /// <summary>The placeholder's look on a remote visitor.</summary>
    public static readonly Material DecoyMaterial = new("CustomAnimator/DecoyMat") { Color = Color.FromHex("#9EA3B0") };

    public GameObject? avatar;
    public GameObject? decoy;
    public NetworkView? PV;
    public PlayerManager? playerManager;

    /// <summary>The name tag this device made for the visitor; it goes with the player object.</summary>
    public GameObject? cursor;

    private RoomPlayer? Owner => PV?.Owner;

    private string? _iconRequested;
    private string? _avatarRequested;

    protected override void Awake()
    {
        PV = GetComponent<NetworkView>();
        if (PV?.InstantiationData is [int managerId, ..])
        {
            // The manager named must be the same visitor's, or one device could hang its object on another's.
            var view = RoomsClient.Current?.FindView(managerId);
            if (view is not null && view.OwnerActor == PV.OwnerActor) playerManager = view.GetComponent<PlayerManager>();
            else Log.Warning($"Player object {PV.ViewID} names view {managerId}, which is not its owner's player manager.");
        }
        Log.Info(string.Format("I Am {0} - {1}", Owner?.NickName, Owner?.Property(PresenceProperties.AvatarUrl)));
    }

    protected override void Start()
    {
        if (PV is null) return;
        if (PV.IsMine)
        {
            var camera = GameObject.FindWithTag(KARAuto.CameraTag);
            if (camera is null) return;
            Transform.SetParent(camera.Transform, worldPositionStays: false);
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalRotation = Quaternion.Identity;
            return;
        }
        cursor = AvatarCursorView.Make(Transform.Position);
        _ = AddAvatarCursor(cursor);
        LoadDecoy(DecoyModelUrl());
        GameObject.Name = PresenceProperties.ObjectName(Owner?.NickName);
    }

    /// <summary>Sets the name tag up from the owner's properties; stops at the first property that is missing.</summary>
    public Task AddAvatarCursor(GameObject tag)
    {
        var tagView = tag.GetComponent<NetworkView>() ?? tag.AddComponent<NetworkView>();
        tagView.IsMine = true;
        if (PV is null || PV.IsMine)
        {
            tag.SetActive(false);
            return Task.CompletedTask;
        }
        if (tag.GetComponent<PositionConstraint>() is null)
        {
            AddCursorPositionConstraint(tag.Transform);
            AddBodyRotationConstraint(tag.Transform);
        }
        var owner = Owner;
        string nickName = owner?.NickName ?? string.Empty;
        Log.Info("PV nickname : " + nickName);
        if (tag.Transform.Find(AvatarCursorView.NamePath)?.GetComponent<TextMesh>() is { } name) name.Text = PresenceProperties.PlainText(nickName);

        if (PresenceProperties.Read(owner, PresenceProperties.IconUrl) is not { } iconUrl) return Task.CompletedTask;
        if (tag.Transform.Find(AvatarCursorView.IconPath) is { } icon)
        {
            if (PresenceProperties.CheckedIconUrl(iconUrl, WebViewController.ModelHost()) is not { } checkedIcon)
            {
                if (iconUrl != _iconRequested) Log.Warning("Icon address refused: " + iconUrl);
                _iconRequested = iconUrl;
            }
            else if (checkedIcon.ToString() != _iconRequested)
            {
                _iconRequested = checkedIcon.ToString();
                var loader = icon.GameObject.GetComponent<ImageMultiplayerLoader>() ?? icon.GameObject.AddComponent<ImageMultiplayerLoader>();
                loader.Enabled = true;
                _ = loader.Init(_iconRequested);
            }
        }

        if (PresenceProperties.Read(owner, PresenceProperties.IsShowingAvatarName) is not { } showing) return Task.CompletedTask;
        tag.Transform.Find("AvatarName")?.GameObject.SetActive(PresenceProperties.ShowsName(showing));

        if (PresenceProperties.Read(owner, PresenceProperties.AvatarCursorColor) is not { } colour) return Task.CompletedTask;
        if (tag.Transform.Find(AvatarCursorView.ImagePath)?.GetComponent<Kelvro.Engine.Rendering.Billboard>() is { } background)
            background.Color = PresenceProperties.CursorColor(colour);
        Log.Info("iconUrl  " + iconUrl);
        return Task.CompletedTask;
    }

    public void LoadDecoy(string url) => Load(url, OnDecoyImported, OnDecoyLoaded);

    /// <summary>Loads the visitor's own model; an address that is not a model of the avatar host is refused and the placeholder stays.</summary>
    public void LoadAvatar(string url)
    {
        _avatarRequested = url;
        if (PresenceProperties.CheckedAvatarUrl(url, WebViewController.ModelHost()) is null)
        {
            Log.Warning("Avatar address refused: " + url);
            return;
        }
        Load(url, OnAvatarImported, OnAvatarLoaded);
    }

    /// <summary>
    /// The owner's properties may reach the room after its player object (the user record and the lobby join are not
    /// ordered): the tag is set up again from them, and the own model is asked for once there is an address.
    /// </summary>
    public override void OnPlayerPropertiesUpdate(RoomPlayer targetPlayer)
    {
        if (PV is null || PV.IsMine || targetPlayer.ActorNumber != PV.OwnerActor || !IsAlive(cursor)) return;
        _ = AddAvatarCursor(cursor);
        GameObject.Name = PresenceProperties.ObjectName(Owner?.NickName);
        string avatarUrl = Owner?.Property(PresenceProperties.AvatarUrl) ?? string.Empty;
        if (IsAlive(decoy) && avatar is null && avatarUrl.Length > 0 && avatarUrl != _avatarRequested) LoadAvatar(avatarUrl);
    }

    private void Load(string url, Action<GameObject, AvatarMetadata> imported, Action<GameObject, AvatarMetadata> loaded)
    {
        Log.Info(Timed("Started loading avatar. [{0:F2}]"));
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address))
        {
            Log.Warning("No avatar model at '" + url + "'.");
            return;
        }
        _ = new AvatarModelLoader(KAppServices.Current.Http).Load(address, (model, metadata) =>
        {
            imported(model, metadata);
            loaded(model, metadata);
        }, error => Log.Warning("Avatar not loaded: " + error));
    }

    public void OnDecoyImported(GameObject model, AvatarMetadata metadata) => Log.Info(Timed("Decoy imported. [{0:F2}]"));

    public void OnAvatarImported(GameObject model, AvatarMetadata metadata) => Log.Info(Timed("Avatar imported. [{0:F2}]"));

    public void OnDecoyLoaded(GameObject model, AvatarMetadata metadata)
    {
        if (!Adopt(model, metadata)) return;
        decoy = model;
        if (PV!.IsMine)
        {
            model.SetActive(false);
            return;
        }
        Bind(model);
        Style(model, DecoyMaterial);
        string avatarUrl = Owner?.Property(PresenceProperties.AvatarUrl) ?? string.Empty;
        if (avatarUrl.Length > 0 && avatarUrl != _avatarRequested) LoadAvatar(avatarUrl);
    }

    public void OnAvatarLoaded(GameObject model, AvatarMetadata metadata)
    {
        if (!Adopt(model, metadata)) return;
        avatar = model;
        if (PV!.IsMine)
        {
            model.SetActive(false);
            return;
        }
        Bind(model);
        if (IsAlive(decoy)) Destroy(decoy);
        decoy = null;
        if (Owner?.Property(PresenceProperties.AvatarUrl) == DecoyModelUrl()) Style(model, UserAvatarLoader.DecoyMaterial);
    }

    /// <summary>Destroys the player object (the owner's goes for everyone).</summary>
    public void Die()
    {
        if (PV is { IsMine: true } && RoomsClient.Current is { } client && client.Destroy(GameObject)) return;
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        Log.Info($"Player object of {Owner?.NickName ?? "a visitor"} destroyed.");
        if (IsAlive(avatar)) Destroy(avatar);
        if (IsAlive(decoy)) Destroy(decoy);
        if (IsAlive(cursor)) Destroy(cursor);
    }

    // A model that arrives after the player object went is dropped.
    private bool Adopt(GameObject model, AvatarMetadata metadata)
    {
        if (!IsAlive(this) || PV is null)
        {
            Destroy(model);
            return false;
        }
        var view = model.GetComponent<NetworkView>() ?? model.AddComponent<NetworkView>();
        view.IsMine = true;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Avatar loaded. [{0:F2}]\n\n{1}", Time.CurrentTime, metadata));
        return true;
    }

    private void Bind(GameObject model)
    {
        AddConstraints(model.Transform);
        model.AddComponent<RigidBodyListener>();
    }

    private static void Style(GameObject model, Material material)
    {
        var body = model.Transform.Find(AvatarModelLoader.BodyName)?.GameObject;
        if (body is null) return;
        var animator = body.GetComponent<Animator>() ?? body.AddComponent<Animator>();
        animator.Controller = PresenceAnimator.MaleAnimationTargetV2();
        if (body.GetComponent<MeshRenderer>() is { } renderer) renderer.Material = material;
    }

    private static string Timed(string format) => string.Format(CultureInfo.InvariantCulture, format, Time.CurrentTime);

    private static string DecoyModelUrl() => KAppServices.CurrentOrNull?.RemoteConfig?.GetString(DecoyModelUrlKey, string.Empty) ?? string.Empty;
}
