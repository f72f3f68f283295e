using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Guide;

/// <summary>
/// Builds the AR scene's information box: a rounded panel across the top of its parent (a canvas or an element under one)
/// with the site line, the description line, the distance and an icon slot, and an <see cref="InfoBoxAuto"/> bound to them.
/// The box starts hidden; its texts start hidden until the first update.
/// </summary>
public static class InfoBoxBuilder
{
    public const string RootName = "InfoBox";
    public const string ContainerName = "Container";
    public const string SiteName = "Site";
    public const string DescriptionName = "Description";
    public const string DistanceName = "Distance";
    public const string IconName = "Icon";

    private static readonly Color Panel = Color.FromHex("#101C2ACC");
    private static readonly Color Accent = Color.FromHex("#E8B04A");

    public static InfoBoxAuto Build(Transform parent)
    {
        var root = new GameObject(RootName, parent);
        root.AddComponent<RectTransform>().Stretch();

        var container = new GameObject(ContainerName, root.Transform);
        var panel = container.AddComponent<Image>();
        var rect = panel.RectTransform;
        rect.AnchorMin = new Vector2(0.05f, 1f);
        rect.AnchorMax = new Vector2(0.95f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(0, 220);
        rect.AnchoredPosition = new Vector2(0, -160);
        panel.Color = Panel;
        panel.CornerRadius = 24;
        panel.RaycastTarget = false;

        var icon = new GameObject(IconName, container.Transform);
        var iconImage = icon.AddComponent<Image>();
        Place(iconImage.RectTransform, 0.2f, 0.8f, 0f, 0.2f);
        iconImage.Color = Accent;
        iconImage.CornerRadius = 12;
        iconImage.RaycastTarget = false;
        App.UI.UiKit.Icon("Glyph", icon.Transform, App.UI.Icons.Explore, 64, App.UI.Palette.DarkGround);

        var site = Label(container.Transform, SiteName, 0.62f, 1f, 40, FontStyle.Bold);
        // Long site names shrink to fit the line rather than being cut.
        var siteText = site.GetComponent<Text>()!;
        siteText.ResizeTextForBestFit = true;
        siteText.ResizeTextMinSize = 26;
        siteText.ResizeTextMaxSize = 40;
        var description = Label(container.Transform, DescriptionName, 0.04f, 0.62f, 36, FontStyle.Normal);
        var descriptionText = description.GetComponent<Text>()!;
        descriptionText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        descriptionText.Alignment = TextAnchor.UpperLeft;
        descriptionText.RectTransform.AnchorMax = new Vector2(0.84f, 0.62f);
        var distance = new GameObject(DistanceName, container.Transform).AddComponent<Text>();
        Place(distance.RectTransform, 0f, 0.34f, 0.2f, 1f);
        Style(distance, 34, FontStyle.Bold, TextAnchor.MiddleRight);
        distance.Color = Accent;

        var box = root.AddComponent<InfoBoxAuto>();
        box._container = container;
        box._siteText = site;
        box._descriptionText = description;
        box._distanceText = distance;
        box._iconContainer = icon;
        site.GameObject.SetActive(false);
        description.GameObject.SetActive(false);
        distance.GameObject.SetActive(false);
        container.SetActive(false);
        return box;
    }

    private static LocalizedText Label(Transform parent, string name, float bottom, float top, float size, FontStyle style)
    {
        var text = new GameObject(name, parent).AddComponent<Text>();
        Place(text.RectTransform, bottom, top, 0.2f, 1f);
        Style(text, size, style, TextAnchor.MiddleLeft);
        text.Color = Color.White;
        var localized = text.GameObject.AddComponent<LocalizedText>();
        localized.Table = InfoBoxAuto.StringTable;
        return localized;
    }

    private static void Style(Text text, float size, FontStyle style, TextAnchor alignment)
    {
        text.FontSize = size;
        text.FontStyle = style;
        text.Alignment = alignment;
        text.RaycastTarget = false;
    }

    // Anchors as fractions of the panel: a horizontal band [left, right] x [bottom, top] with a small inner margin.
    private static void Place(RectTransform rect, float bottom, float top, float left, float right)
    {
        rect.AnchorMin = new Vector2(left, bottom);
        rect.AnchorMax = new Vector2(right, top);
        rect.OffsetMin = new Vector2(24, 4);
        rect.OffsetMax = new Vector2(-24, -4);
    }
}
