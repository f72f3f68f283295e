using System.Globalization;
using Kelvro.App.Core.Services;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Core;

/// <summary>
/// A test overlay for a scene: a "go" button that runs the one-shot server-clock check and logs its answer, and the
/// current UTC time, drawn over everything. Placed in no scene of the app.
/// </summary>
public sealed class AddressableTest : Behaviour
{
    public const int SortingOrder = 32100;

    /// <summary>Not used.</summary>
    public GameObject? webView;

    private Button? _go;
    private Text? _time;

    public Button? goButton => _go;

    public Text? timeLabel => _time;

    protected override void Awake()
    {
        var root = UiKit.Node("AddressableTest", Transform);
        UiKit.OwnCanvas(root.GameObject, UiLayers.Overlay, SortingOrder);
        _go = UiKit.Button("Go", root.Transform, string.Empty, filled: true);
        var label = _go.Transform.Find("Text")!.GameObject;
        label.GetComponent<LocalizedText>()!.Enabled = false;
        label.GetComponent<Text>()!.Value = "go";
        _go.GetComponent<RectTransform>()!.FromTopLeft(100, 100, 100, 100);
        _go.OnClick.AddListener(ClickedGo);
        _time = UiKit.Plain("Utc", root.Transform, string.Empty, 32, Palette.Accent, FontStyle.Normal, TextAnchor.MiddleCenter);
    }

    protected override void LateUpdate()
    {
        if (_time is null) return;
        var canvas = _time.GameObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas is null) return;
        var size = canvas.CanvasSize;
        _time.RectTransform.FromTopLeft((int)size.X / 2 - 250, (int)size.Y - 200, 500, 100);
        _time.Value = Time.UtcNow.ToString(CultureInfo.InvariantCulture);
    }

    public void ClickedGo() =>
        _ = TesselXRExtension.DidUserChangeDateTime(state => Log.Warning(string.Format("UTC 2 did changed {0}", state)));
}
