using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.UI;
using System.Numerics;

namespace Kelvro.App.Guide;

/// <summary>
/// A balloon on the screen over an information point's anchor: it follows the anchor's screen place, is drawn at scale
/// 2 within 10 m and smaller beyond (20 / distance), as transparent as it is small, at half opacity once the point has
/// been opened, and offers its information button while the camera "AR Camera" is within 5 m. Main thread only.
/// </summary>
public sealed class InfoBalloon : Behaviour
{
    public const string CameraName = "AR Camera";
    public const float FullSizeRange = 10f;
    public const float ButtonRange = 5f;

    public GameObject? infoButton;
    public GameObject? handGO;
    public int infoNumber;
    public string? infoId;
    public Transform? infoPointTransform;
    public bool isMission;
    public RectTransform? _canvasRect;
    public RectTransform? _rectTransform;
    public CanvasGroup? _canvasGroup;
    public Vector2 screenSize;
    public Transform? cameraTransform;
    public bool image_Control;
    public bool alphaControl;

    protected override void Start()
    {
        _rectTransform = GetComponent<RectTransform>();
        _canvasGroup = GetComponent<CanvasGroup>();
        _canvasRect = _rectTransform?.RootCanvas?.GetComponent<RectTransform>();
        if (_canvasRect is not null) screenSize = _canvasRect.Rect.Size;
        cameraTransform = GameObject.Find(CameraName)?.Transform;
        infoButton?.SetActive(false);
        handGO?.SetActive(false);
    }

    protected override void Update()
    {
        if (infoPointTransform is null || !IsAlive(infoPointTransform) || cameraTransform?.GameObject.GetComponent<Camera>() is not { } camera) return;
        if (_canvasRect is not null) screenSize = _canvasRect.Rect.Size;
        var world = infoPointTransform.Position;
        var viewport = camera.WorldToViewportPoint(world);
        float d = Vector3.Distance(world, camera.Transform.Position);
        float f = 0f;
        if (viewport.Z > 0f)
        {
            if (_rectTransform is not null) _rectTransform.AnchoredPosition = new Vector2(viewport.X * screenSize.X, viewport.Y * screenSize.Y);
            f = Mathf.Clamp01(FullSizeRange / MathF.Max(d, 1e-4f));
        }
        if (_rectTransform is not null) _rectTransform.LocalScale = new Vector3(2f * f);
        if (_canvasGroup is not null) _canvasGroup.Alpha = alphaControl ? 0.5f * f : f;
        if (d < ButtonRange) ShowInfoButton();
        else HideInfoButton();
    }

    /// <summary>The information button's action: dims the balloon, hides the hand, opens the sheet and records the point.</summary>
    public void InfoButtonClicked()
    {
        alphaControl = true;
        HideTutorial();
        InfoPointController.instance?.Open(this);
    }

    public void ShowInfoButton()
    {
        if (infoButton is null || infoButton.ActiveSelf) return;
        infoButton.SetActive(true);
        if (InfoPointController.isInfoTutorialShowed) ShowTutorial();
    }

    public void HideInfoButton()
    {
        if (infoButton is null || !infoButton.ActiveSelf) return;
        infoButton.SetActive(false);
        HideTutorial();
    }

    public void ShowTutorial() => handGO?.SetActive(true);

    public void HideTutorial() => handGO?.SetActive(false);
}
