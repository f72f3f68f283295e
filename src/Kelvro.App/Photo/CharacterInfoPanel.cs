/*
 * Fills the panel on each show from whichever character is current at that moment, so the current
 * character must be set before the panel is shown. The labels receive string-table references
 * built from the character's id, not finished text. The two click handlers are the ways out, to
 * the photo scene or back to the photo-taking panel.
 */
using Kelvro.App.Core;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Services;
using Kelvro.App.UI;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;

namespace Kelvro.App.Photo;

/// <summary>
/// The chosen character's information (panel <see cref="PANELS.CharacterInfo"/>): thumbnail, name, date and about
/// text of <see cref="KData.CurrentCharacterData"/>; its take-photo control loads the photo scene. Main thread only.
/// </summary>
public sealed class CharacterInfoPanel : UIPanel
{
    /// <summary>
    /// CharacterInfoPanelView paints the panel's ground with the same colour, so the top strip and
    /// the panel join without a visible edge.
    /// </summary>
    public static readonly Color TopStripColor = Color.FromBytes(251, 249, 246, 255);

    public Image? characterImage;
    public LocalizedText? timePeriodLabel, characterNameLabel, characterInfoLabel;
    public ContentSizeFitter? contentContainer;

    public override PANELS Key => PANELS.CharacterInfo;

    public override bool shouldRefreshOnReturn => false;

    protected override void OnShow()
    {
        var strips = TesselSafeAreaController.instance;
        strips?.ChangeTopBarColor(TopStripColor);
        strips?.ChangeBottomBarColor(Color.White);
        var character = KData.CurrentCharacterData;
        if (characterImage is not null)
        {
            characterImage.Sprite = character?.sprite;
            // White leaves the sprite's own colours unchanged; without a sprite the ground colour
            // fills the picture's place.
            characterImage.Color = character?.sprite is null ? Palette.LightGround : Color.White;
        }
        string id = character?.id ?? string.Empty;
        characterNameLabel?.SetReference(UiKit.StringTable, LocalizationUtility.GetName(id));
        timePeriodLabel?.SetReference(UiKit.StringTable, LocalizationUtility.GetDate(id));
        characterInfoLabel?.SetReference(UiKit.StringTable, LocalizationUtility.GetAbout(id));
    }

    protected override void OnHide() { }

    /// <summary>
    /// The load is started and not awaited, so the click returns at once.
    /// </summary>
    public void ClickedTakePhotoButton() => _ = SceneUtility.LoadPhotoTaking(null);

    public void ClickedBackButton() => GetPanel(PANELS.PhotoTaking)?.Show();
}
