/*
 * Assembles the screen's object tree under an inactive root, then adds the EULAPanel component,
 * hands it the objects it works on, connects the controls to its methods and only then switches
 * the root on. The layout comes from AccountUi helpers that take their texts as keys. The panel
 * itself keeps references to the container and the two language toggles; the link and the two
 * buttons reach it through their click listeners.
 */
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Account;

/// <summary>Builds the first-run screen "EULAPanel": the language toggles, the terms, the clarification link, accept and decline.</summary>
public static class EULAPanelView
{
    public const string Name = "EULAPanel";

    public static EULAPanel Build(Transform parent)
    {
        var root = AccountUi.Screen(parent, Name);
        // Off while the tree is filled, so that the panel added below does not wake with its
        // container and toggle fields still null.
        root.SetActive(false);
        var container = AccountUi.Screen(root.Transform, "Container", AccountUi.Ground);
        var form = AccountUi.ScrollColumn(container.Transform, "Form", Metrics.GapSmall,
            new RectOffset(Metrics.Margin, Metrics.Margin, Metrics.GapLarge * 2, Metrics.Margin), out _);
        AccountUi.Label(form.Transform, "Title", "ui_eula_title", TypeScale.Title, FontStyle.Bold);
        AccountUi.Label(form.Transform, "Language", "ui_eula_language", TypeScale.Section, color: Palette.TextMuted);
        var languages = AccountUi.Row(form.Transform, "Languages", Metrics.GapSmall, height: AccountUi.ControlHeight);
        languages.GetComponent<HorizontalLayoutGroup>()!.ChildForceExpandWidth = true;
        var group = languages.AddComponent<ToggleGroup>();
        var tr = AccountUi.Toggle(languages.Transform, "Button_Tr", "ui_eula_turkish");
        var en = AccountUi.Toggle(languages.Transform, "Button_En", "ui_eula_english");
        // Equal flexible widths give both languages the same share of the row, and the common
        // group ties them together as alternatives.
        foreach (var toggle in new[] { tr, en })
        {
            AccountUi.Size(toggle.GameObject, flexibleWidth: 1);
            toggle.Group = group;
        }
        AccountUi.Label(form.Transform, "TermsTitle", "ui_eula_terms_title", TypeScale.Section, FontStyle.Bold);
        var card = AccountUi.CardColumn(form.Transform, "Terms", 0, new RectOffset(Metrics.Gap, Metrics.Gap, Metrics.Gap, Metrics.Gap));
        AccountUi.Label(card.Transform, "Text", "ui_eula_text", TypeScale.Caption);
        var clarification = AccountUi.Button(form.Transform, "Button_Clarification", "ui_eula_clarification", ButtonLook.Link);
        var accept = AccountUi.Button(form.Transform, "Button_Accept", "ui_eula_accept");
        var decline = AccountUi.Button(form.Transform, "Button_Decline", "ui_eula_decline", ButtonLook.Outlined);

        var panel = root.AddComponent<EULAPanel>();
        panel._containerGO = container;
        panel.topBottomBarNeeds = TopBottomBarNeeds.Nothing;
        panel.buttonTr = tr.GameObject;
        panel.buttonEn = en.GameObject;
        // Both handlers get the toggle's new value and act on true alone: a change from Turkish to
        // English passes false to the first, which does nothing, and true to the second, which
        // selects "en-US".
        tr.OnValueChanged.AddListener(panel.ChangeLocalizationToTurkish);
        en.OnValueChanged.AddListener(panel.ChangeLocalizationToEnglish);
        clarification.OnClick.AddListener(panel.ClickedClarificationText);
        accept.OnClick.AddListener(panel.ClickedAccept);
        decline.OnClick.AddListener(panel.ClickedDecline);
        root.SetActive(true);
        return panel;
    }
}
