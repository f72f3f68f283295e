using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Avatars;

namespace Kelvro.App.Portals;

/// <summary>
/// The user's avatar in the AR portal scene: when it wakes it loads the model of the user's avatar address (only an
/// address of the avatar host) under <see cref="AvatarArea"/>, turned to face the front, and the avatar camera's
/// constraint follows its head. The placeholder model wears its own look. A model that arrives after the scene is gone
/// is dropped. The first loader that wakes is <see cref="instance"/>. Main thread only.
/// </summary>
public sealed class ARSceneAvatarLoader : Behaviour
{
    [ThreadStatic] private static ARSceneAvatarLoader? _instance;

    public GameObject? avatar;
    public Transform? avatarHead;
    public bool isLoadingAvatar;
    public GameObject? avatarCam;
    public Transform? AvatarArea;

    public static ARSceneAvatarLoader? instance => IsAlive(_instance) ? _instance : null;

    protected override void Awake()
    {
        if (instance is null) _instance = this;
        else if (instance != this) Log.Warning("UserAvatarLoader created before!");
        LoadAvatar();
    }

    private void LoadAvatar()
    {
        string url = KApp.instance?.userManager?.userInformation?.avatarUrl ?? string.Empty;
        if (url.Length == 0) return;
        var model = AvatarModelAddress.Check(url, WebViewController.ModelHost());
        if (model is null)
        {
            Log.Warning("Avatar address refused: " + url);
            return;
        }
        isLoadingAvatar = true;
        _ = new AvatarModelLoader(KAppServices.Current.Http).Load(model, OnAvatarImported, OnAvatarFailed);
    }

    public void OnAvatarImported(GameObject loaded, AvatarMetadata metadata)
    {
        if (!IsAlive(this))
        {
            Destroy(loaded);
            return;
        }
        Log.Info("Avatar Imported");
        Log.Info("Loaded - " + loaded.Name);
        avatar = loaded;
        loaded.Transform.SetParent(AvatarArea, worldPositionStays: false);
        loaded.Transform.LocalPosition = Vector3.Zero;
        loaded.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        avatarHead = loaded.Transform.Find(UserAvatarLoader.HeadPath);
        if (avatarCam?.GetComponent<PositionConstraint>() is { sourceCount: > 0 } constraint)
        {
            var source = constraint.GetSource(0);
            source.sourceTransform = avatarHead;
            constraint.SetSource(0, source);
        }
        isLoadingAvatar = false;
        if (KApp.instance?.userManager?.userInformation?.avatarUrl == UserAvatarLoader.DecoyModelUrl()) UserAvatarLoader.ApplyDecoyLook(loaded);
    }

    public void OnAvatarFailed(string error)
    {
        isLoadingAvatar = false;
        Log.Warning("Avatar failed to load: " + error);
    }

    public void DestroyAvatar()
    {
        if (IsAlive(avatar)) Destroy(avatar);
        avatar = null;
    }
}
