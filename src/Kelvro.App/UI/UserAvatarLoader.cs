using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.Core.Analytics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Settings;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Avatars;

namespace Kelvro.App.UI;

/// <summary>
/// The user's 3D avatar on the home screen: opens the avatar editor, stores the address of the model the editor made in
/// the user's document and loads the user's model under <see cref="AvatarArea"/>, where the avatar camera follows its
/// head. A model address is taken from the editor only while it shows its own page, and stored or downloaded only
/// when it is a ".glb" address of the avatar host. One load at a time; a load that fails frees the loader for the next.
/// The first loader that wakes is <see cref="instance"/>. Main thread only.
/// </summary>
public sealed class UserAvatarLoader : Behaviour
{
    public const string DecoyModelUrlKey = "DecoyModelUrl";
    public const string AvatarUrlKey = "AvatarUrl";
    public const string HeadPath = "Armature/Hips/Spine/Spine1/Spine2/Neck/Head";
    public const string DecoyRig = "AnimationTargets/MaleAnimationTargetV2";
    public const string DecoyMaterialName = "CustomAnimator/DecoyMatHome";
    public const string DecoyClip = "idle";
    public const string AvatarRetryCountKey = "AvatarRetryCount";
    public const int AvatarEditorOpenings = 4;

    /// <summary>Pixels below the status bar at which the editor's page starts.</summary>
    public const int EditorTopMargin = 156;

    [ThreadStatic] private static UserAvatarLoader? _instance;

    public Color successTypeColor = Palette.Success;
    public Sprite? successTypeSprite;
    public Color warningTypeColor = Palette.Accent;
    public Sprite? warningTypeSprite;

    public GameObject? avatar;
    public Transform? avatarHead;
    public bool isLoadingAvatar;
    public WebViewController? webViewController;
    public GameObject? loadingLabel;
    public GameObject? avatarCam;
    public Transform? AvatarArea;

    /// <summary>The placeholder's own look.</summary>
    public static readonly Material DecoyMaterial = new(DecoyMaterialName) { Color = Color.FromHex("#B8BAC4") };

    public static UserAvatarLoader? instance => IsAlive(_instance) ? _instance : null;

    protected override void Awake()
    {
        if (instance is not null && instance != this)
        {
            Log.Warning("UserAvatarLoader created before!");
            return;
        }
        _instance = this;
    }

    /// <summary>
    /// What the home and event pages do on each fill: nothing while an avatar shows; the user's own avatar when they have
    /// one; otherwise the editor (on the first <see cref="AvatarEditorOpenings"/> fills only, counted in
    /// "AvatarRetryCount"), the placeholder stored as the user's avatar and loaded once that write answers.
    /// </summary>
    public void LoadOrOfferEditor()
    {
        var users = KApp.instance?.userManager;
        if (users is null || IsAlive(avatar)) return;
        string url = users.userInformation?.avatarUrl ?? string.Empty;
        string decoy = KAppServices.Current.RemoteConfig?.GetString(DecoyModelUrlKey, string.Empty) ?? string.Empty;
        if (url.Length > 0 && url != decoy)
        {
            LoadUserAvatar();
            return;
        }
        int retries = PlayerSettings.GetInt(AvatarRetryCountKey) + 1;
        PlayerSettings.SetInt(AvatarRetryCountKey, retries);
        if (retries <= AvatarEditorOpenings) OpenWebView();
        _ = users.UpdateAvatarUrl(decoy, _ => LoadUserAvatar());
    }

    public void OpenWebView()
    {
        var view = webViewController?.editAvatarView;
        if (view is null) return;
        LeaveFullScreen();
        view.top = (int)StatusBarHeight() + EditorTopMargin;
        webViewController!.OpenWebview(WebviewWindow.AvatarEdit);
        view.OnAvatarCreated = OnAvatarCreated;
    }

    public void OnAvatarCreated(string url)
    {
        var view = webViewController?.editAvatarView;
        var model = AvatarModelAddress.FromEditor(url, view?.CurrentUrl, WebViewController.EditorAddress(), WebViewController.ModelHost());
        if (model is null)
        {
            Log.Warning("Avatar address refused: " + url);
            return;
        }
        DestroyAvatar();
        LeaveFullScreen();
        view?.SetVisible(false);
        loadingLabel?.SetActive(true);
        var users = KApp.instance?.userManager;
        if (users is null) return;
        _ = users.UpdateAvatarUrl(model.ToString(), _ =>
        {
            Notifications.instance?.OpenNotification("Download", "createavatar_successTittle", successTypeColor, successTypeSprite);
            LoadUserAvatar();
        });
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_homepage_avatar_display_warning_avatarcreated);
    }

    public void LoadUserAvatar()
    {
        string url = KApp.instance?.userManager?.userInformation?.avatarUrl ?? string.Empty;
        if (url.Length > 0 && url == DecoyModelUrl())
            Notifications.instance?.OpenNotification("Download", "createavatar_warningTittle", warningTypeColor, warningTypeSprite);
        Log.Info(string.Format("LoadUserAvatar {0}", isLoadingAvatar));
        if (isLoadingAvatar) return;
        if (url.Length == 0)
        {
            DestroyAvatar();
            return;
        }
        var model = AvatarModelAddress.Check(url, WebViewController.ModelHost());
        if (model is null)
        {
            Log.Warning("Avatar address refused: " + url);
            return;
        }
        isLoadingAvatar = true;
        DestroyAvatar();
        _ = new AvatarModelLoader(KAppServices.Current.Http).Load(model, OnAvatarImported, OnAvatarFailed);
        PlayerSettings.SetString(AvatarUrlKey, url);
    }

    public void OnAvatarImported(GameObject loaded, AvatarMetadata metadata)
    {
        Log.Info("Avatar Imported");
        avatar = loaded;
        if (!IsAlive(loadingLabel))
        {
            Log.Info("Avatar loaded very late, will be destroyed");
            Destroy(loaded);
            avatar = null;
            isLoadingAvatar = false;
            return;
        }
        loadingLabel.SetActive(false);
        Log.Info("Loaded - " + loaded.Name);
        loaded.Transform.SetParent(AvatarArea, worldPositionStays: false);
        loaded.Transform.LocalPosition = Vector3.Zero;
        loaded.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        avatarHead = loaded.Transform.Find(HeadPath);
        if (avatarCam?.GetComponent<PositionConstraint>() is { sourceCount: > 0 } constraint)
        {
            var source = constraint.GetSource(0);
            source.sourceTransform = avatarHead;
            constraint.SetSource(0, source);
        }
        isLoadingAvatar = false;
        if (KApp.instance?.userManager?.userInformation?.avatarUrl == DecoyModelUrl()) ApplyDecoyLook(loaded);
    }

    /// <summary>The loader's failure: the load is over, so a later one may run; the label goes.</summary>
    public void OnAvatarFailed(string error)
    {
        isLoadingAvatar = false;
        if (IsAlive(loadingLabel)) loadingLabel.SetActive(false);
        Log.Warning("Avatar failed to load: " + error);
    }

    public void DestroyAvatar()
    {
        if (IsAlive(avatar)) Destroy(avatar);
        avatar = null;
    }

    /// <summary>The placeholder idles with its own rig and wears its own material.</summary>
    internal static void ApplyDecoyLook(GameObject loaded)
    {
        var body = loaded.Transform.Find(AvatarModelLoader.BodyName)?.GameObject;
        if (body?.GetComponent<MeshRenderer>() is not { } renderer) return;
        renderer.Material = DecoyMaterial;
        var rig = body.GetComponent<ModelAnimationPlayer>() ?? body.AddComponent<ModelAnimationPlayer>();
        if (renderer.Model?.FindClip(DecoyClip) is not null) rig.Play(DecoyClip);
        Log.Info("Decoy rig " + DecoyRig);
    }

    internal static string DecoyModelUrl() => KAppServices.Current.RemoteConfig?.GetString(DecoyModelUrlKey, string.Empty) ?? string.Empty;

    private static void LeaveFullScreen() => TesselSafeAreaController.instance?.SetAndroidFullscreen(false);

    private static float StatusBarHeight() => TesselSafeAreaController.instance?.GetStatusBarHeight() ?? 0f;
}
