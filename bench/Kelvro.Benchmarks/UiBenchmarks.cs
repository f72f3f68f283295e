using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;
using Kelvro.Engine.UI.Layout;

namespace Kelvro.Benchmarks;

/// <summary>
/// A canvas of 500 elements (a scrolled list of 100 rows, each a background, an icon, two texts and a button) on a headless
/// world: the full layout pass, one raycast, whole frames in which the pointer drags the list (event routing, scrolling),
/// and frames with a text change (layout pass) and a press or release (raycast, routing). Target: at most 1 ms a frame.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private HeadlessHost _host = null!;
    private UiSystem _ui = null!;
    private Vector2 _center;
    private float _direction = 1;
    private Text _title = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var world = _host.World;
        world.Screen.Width = 450;
        world.Screen.Height = 800;
        _ui = UiSystem.For(world);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var view = new GameObject("List", canvas.Transform);
        view.AddComponent<RectTransform>().Stretch(40, 200, 40, 200);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = new GameObject("Content", view.Transform).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.GameObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        for (int i = 0; i < 100; i++)
        {
            var row = new GameObject($"Row{i}", content.Transform);
            row.AddComponent<RectTransform>();
            row.AddComponent<Image>();
            row.AddComponent<LayoutElement>().PreferredHeight = 140;
            Child(row, "Icon", new Vector2(0, 0), new Vector2(0.2f, 1)).AddComponent<Image>();
            Label(Child(row, "Title", new Vector2(0.22f, 0.5f), new Vector2(0.75f, 1)), $"Yer {i}: Çavuştepe Kalesi");
            Label(Child(row, "Subtitle", new Vector2(0.22f, 0), new Vector2(0.75f, 0.5f)), "Urartu dönemi, MÖ 8. yüzyıl");
            var button = Child(row, "Go", new Vector2(0.78f, 0.1f), new Vector2(1, 0.9f));
            button.AddComponent<Image>();
            button.AddComponent<Button>();
        }
        _title = content.Transform.Find("Row0/Title")!.GameObject.GetComponent<Text>()!;
        _center = new Vector2(225, 400);
        _host.Step(2);
        if (world.ObjectCount < 500) throw new InvalidOperationException($"Only {world.ObjectCount} objects.");
        world.Input.SetPointerPosition(_center);
        world.Input.SetButton(0, true);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void LayoutPass500() => _ui.ForceUpdateLayout();

    [Benchmark]
    public int Raycast500() => UiRaycaster.RaycastAll(_ui, _center).Count;

    /// <summary>One frame of dragging the list up and down by 30 px.</summary>
    [Benchmark]
    public void FrameWithDrag500()
    {
        var p = _host.World.Input.MousePosition;
        if (p.Y > 600 || p.Y < 200) _direction = -_direction;
        _host.World.Input.SetPointerPosition(p + new Vector2(0, 30 * _direction));
        _host.Step();
    }

    /// <summary>A worst frame: a text changed (the layout pass runs) and the pointer goes down or up (raycast and routing).</summary>
    [Benchmark]
    public void FrameWithTapAndLayout500()
    {
        var input = _host.World.Input;
        input.SetPointerPosition(_center);
        input.SetButton(0, !input.GetMouseButton(0));
        _title.Value = _title.Value.Length > 30 ? "Yer 0" : _title.Value + " ve çevresi";
        _host.Step();
    }

    private static GameObject Child(GameObject parent, string name, Vector2 min, Vector2 max)
    {
        var go = new GameObject(name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.SizeDelta = Vector2.Zero;
        return go;
    }

    private static Text Label(GameObject go, string value)
    {
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = 36;
        text.RaycastTarget = false;
        return text;
    }
}
