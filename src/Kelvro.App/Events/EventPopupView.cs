/*
 * Assembles a popup's objects and wires them to a KEventPopups component, which is returned to the
 * caller. That component sits on the root, while the clip player it drives sits on the card
 * inside. Closing goes through the component's ClickedClose, so callers need no listener of their
 * own for the button.
 */
using System.Numerics;
using Kelvro.App.Account;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Animation;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Events;

/// <summary>One of the event pages' animated popups: a card with an icon, a title, a line and a close button over a dimmed backdrop.</summary>
public static class EventPopupView
{
    public static KEventPopups Build(Transform parent, string name, string glyph, Kelvro.Engine.Mathematics.Color tint, string titleKey, string descriptionKey)
    {
        var root = AccountUi.Screen(parent, name);
        var body = AccountUi.PopupCard(root.Transform, "Body", out var backdrop, width: 900);
        body.GetComponent<VerticalLayoutGroup>()!.ChildAlignment = TextAnchor.UpperCenter;
        var icon = UiKit.Icon("Icon", body.Transform, glyph, 144, tint);
        // The layout size matches the 144-unit icon, so the card's vertical layout reserves its
        // full height.
        AccountUi.Size(icon.GameObject, height: 144);
        AccountUi.Label(body.Transform, "Title", titleKey, TypeScale.Section, FontStyle.Bold, alignment: TextAnchor.MiddleCenter);
        AccountUi.Label(body.Transform, "Description", descriptionKey, TypeScale.Body, color: Palette.TextMuted, alignment: TextAnchor.MiddleCenter);
        var close = AccountUi.Button(body.Transform, "Button_Close", "ui_popup_close_button");
        body.AddComponent<CanvasGroup>();
        var player = body.AddComponent<ClipPlayer>();
        // The player gets its clips before the popup component receives it as its animator.
        KEventPopups.AddDefaultClips(player);
        var popup = root.AddComponent<KEventPopups>();
        popup.animator = player;
        popup.background = backdrop;
        close.OnClick.AddListener(popup.ClickedClose);
        return popup;
    }
}
