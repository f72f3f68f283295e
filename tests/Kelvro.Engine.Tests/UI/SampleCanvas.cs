/*
 * Builds a full screen of typical widgets in code, for tests that need something realistic to draw
 * or operate. Build lays fixed bands down the fixture's canvas, then adds a popup on a canvas of
 * its own, and returns handles to the main pieces. Label creates the texts, Top places a band
 * below its parent's top edge, and Frame paints the sprite used for the list's border. Nothing is
 * stepped here, so the caller must run a frame before reading positions set by layout groups.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using TextAnchor = Kelvro.Engine.UI.Text.TextAnchor;
using FontStyle = Kelvro.Engine.UI.Text.FontStyle;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Tests.UI;

/// <summary>A screen of the usual pieces: title, buttons, a scrolled list, an input field, and a popup over a backdrop.</summary>
internal static class SampleCanvas
{
    public static readonly Color Background = new(0.93f, 0.94f, 0.96f);

    /// <summary>
    /// Title is the label inside the header, not the header itself. Popup is the white panel, and
    /// Backdrop is its sibling on the popup canvas, not its parent.
    /// </summary>
    public sealed record Parts(RectTransform Title, RectTransform Buttons, ScrollRect List, InputField Field, RectTransform Popup, RectTransform Backdrop);

    /// <summary>
    /// The bands below the top edge are the header at 0 to 220, buttons at 260 to 400, list at 440
    /// to 1200 and field at 1240 to 1370, with 40 between them. Changing one height means moving
    /// the bands after it.
    /// </summary>
    public static Parts Build(UiFixture ui)
    {
        var root = ui.Canvas.Transform;
        var bg = ui.ImageRect("Background", root);
        bg.RectTransform.Stretch();
        bg.Color = Background;

        var header = ui.ImageRect("Header", root);
        Top(header.RectTransform, 0, 220);
        header.Color = Color.FromHex("#1F4E79");
        var title = Label(ui, header.Transform, "Title", "<b>Kelvro</b> · Tarihi Keşif Çığır Açıyor", 56, Color.White, TextAnchor.MiddleCenter);
        title.RectTransform.Stretch(30, 0, 30, 0);

        var buttons = ui.Rect("Buttons", root);
        Top(buttons, 260, 140);
        var row = buttons.GameObject.AddComponent<HorizontalLayoutGroup>();
        // On a canvas 1080 wide, padding and two gaps leave 1080 - 80 - 60 = 940 for the three
        // buttons.
        row.Padding = new RectOffset(40, 40, 0, 0);
        row.Spacing = 30;
        foreach (var (name, colour) in new[] { ("Giriş", "#2E8B57"), ("Kayıt Ol", "#C0392B"), ("Ayarlar", "#7F8C8D") })
        {
            var b = ui.ImageRect(name, buttons.Transform);
            b.Color = Color.FromHex(colour);
            b.CornerRadius = 30;
            b.GameObject.AddComponent<Button>();
            Label(ui, b.Transform, "Label", name, 46, Color.White, TextAnchor.MiddleCenter).RectTransform.Stretch();
        }

        var listView = ui.ImageRect("List", root);
        Top(listView.RectTransform, 440, 760, 40);
        listView.Color = Color.White;
        listView.Sprite = Frame();
        listView.Type = ImageType.Sliced;
        var viewport = ui.Rect("Viewport", listView.Transform);
        // The inset of 12 equals the border of the frame sprite, so the mask clips rows at the
        // inner edge of the frame and they do not cover it.
        viewport.Stretch(12, 12, 12, 12);
        viewport.GameObject.AddComponent<RectMask>();
        var scroll = listView.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Viewport = viewport;
        var content = ui.Rect("Content", viewport.Transform);
        // The height of 0 is a placeholder that the fitter replaces: ten rows of 110, nine gaps of
        // 8 and 40 of padding make 1212. The viewport is 760 - 24 = 736 high, so the list has
        // something to scroll.
        Top(content, 0, 0);
        var vlg = content.GameObject.AddComponent<VerticalLayoutGroup>();
        vlg.Spacing = 8;
        vlg.ChildForceExpandHeight = false;
        vlg.Padding = new RectOffset(20, 20, 20, 20);
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        string[] places = ["Çavuştepe Kalesi", "Van Gölü", "Ahlat Selçuklu Mezarlığı", "Ani Harabeleri", "İshak Paşa Sarayı",
            "Hoşap Kalesi", "Akdamar Adası", "Muradiye Şelalesi", "Erciş Kalesi", "Edremit Sahili"];
        scroll.Content = content;
        for (int i = 0; i < places.Length; i++)
        {
            var item = ui.ImageRect($"Row{i}", content.Transform);
            item.Color = i % 2 == 0 ? Color.FromHex("#DCE8F5") : Color.FromHex("#F4F7FB");
            item.CornerRadius = 16;
            item.GameObject.AddComponent<LayoutElement>().PreferredHeight = 110;
            Label(ui, item.Transform, "Name", $"{i + 1}. {places[i]}", 44, Color.FromHex("#1B2631"), TextAnchor.MiddleLeft)
                .RectTransform.Stretch(30, 0, 30, 0);
        }

        var box = ui.ImageRect("Password", root);
        Top(box.RectTransform, 1240, 130, 40);
        box.Color = Color.White;
        box.CornerRadius = 20;
        var fieldText = Label(ui, box.Transform, "Text", "", 48, Color.FromHex("#1B2631"), TextAnchor.MiddleLeft);
        fieldText.RectTransform.Stretch(30, 0, 30, 0);
        var placeholder = Label(ui, box.Transform, "Placeholder", "Şifre", 48, Color.Gray, TextAnchor.MiddleLeft);
        placeholder.RectTransform.Stretch(30, 0, 30, 0);
        placeholder.FontStyle = FontStyle.Italic;
        // The field sits on the box and not on the labels, which do not take the pointer, so a tap
        // on the text reaches the box.
        var field = box.GameObject.AddComponent<InputField>();
        field.TextComponent = fieldText;
        field.Placeholder = placeholder;
        field.ContentType = ContentType.Standard;
        field.CaretBlinkRate = 0;

        // A root canvas of its own lets the popup be ordered against the screen by SortingOrder,
        // independently of the screen's children.
        var popupCanvas = new GameObject("Popup").AddComponent<Canvas>();
        popupCanvas.SortingOrder = 10;
        var backdrop = ui.ImageRect("Backdrop", popupCanvas.Transform);
        backdrop.RectTransform.Stretch();
        backdrop.Color = new Color(0, 0, 0, 0.45f);
        // On a canvas 1920 high the panel's centre is at 960 - 700 = 260, so it spans 50 to 470
        // from the bottom and stays clear of the input field, which ends at 550.
        var panel = ui.ImageRect("Panel", popupCanvas.Transform, new Vector2(0, -700), new Vector2(900, 420));
        panel.Color = Color.White;
        panel.CornerRadius = 40;
        // The bottom inset of 160 keeps room for the button, which spans 210 - 125 - 55 = 30 to
        // 140 above the panel's lower edge.
        Label(ui, panel.Transform, "Message", "Bağlantı kurulamadı.\n<color=#C0392B>Lütfen</color> <i>tekrar</i> deneyin.", 50,
            Color.FromHex("#1B2631"), TextAnchor.UpperCenter).RectTransform.Stretch(40, 160, 40, 40);
        var ok = ui.ImageRect("Ok", panel.Transform, new Vector2(0, -125), new Vector2(360, 110));
        ok.Color = Color.FromHex("#1F4E79");
        ok.CornerRadius = 60;
        ok.GameObject.AddComponent<Button>();
        Label(ui, ok.Transform, "Label", "TAMAM", 46, Color.White, TextAnchor.MiddleCenter).RectTransform.Stretch();

        return new Parts(title.RectTransform, buttons, scroll, field, panel.RectTransform, backdrop.RectTransform);
    }

    /// <summary>A 32×32 frame: a 12-pixel blue border around white, for nine-slicing.</summary>
    private static Sprite Frame()
    {
        var px = new byte[32 * 32 * 4];
        for (int y = 0; y < 32; y++)
        for (int x = 0; x < 32; x++)
        {
            // Columns and rows 12 to 19 stay white, an 8 x 8 centre.
            bool edge = x < 12 || y < 12 || x >= 20 || y >= 20;
            // Pixels are stored row by row with four bytes each, so x 12, y 12 starts at (12 * 32
            // + 12) * 4 = 1584.
            int i = (y * 32 + x) * 4;
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = edge ? ((byte)0x1F, (byte)0x4E, (byte)0x79, (byte)255) : ((byte)255, (byte)255, (byte)255, (byte)255);
        }
        // The slice borders must equal the painted border width, or stretching would distort the
        // blue edge.
        return Sprite.FromPixels("frame", 32, 32, px, new Vector4(12, 12, 12, 12));
    }

    private static Text Label(UiFixture ui, Transform parent, string name, string value, float size, Color color, TextAnchor anchor)
    {
        var t = ui.Rect(name, parent).GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = anchor;
        // Labels let the pointer through, so a press on a button's caption lands on the button's
        // image.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>Stretches across the parent's width (with side insets) at <paramref name="fromTop"/> with a height.</summary>
    private static void Top(RectTransform rt, float fromTop, float height, float inset = 0)
    {
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        // The anchors span the parent's width, so x is a difference from it: an inset of 40 gives
        // -80, or 1000 on a parent 1080 wide.
        rt.SizeDelta = new Vector2(-2 * inset, height);
        // The y axis points up, so a distance below the top edge is negative.
        rt.AnchoredPosition = new Vector2(0, -fromTop);
    }
}
