/*
 * Fills one list row from a coming-soon record and keeps the record so the list can ask for it
 * later. InitializeItem sets the texts; the picture comes separately through SetThumbnailImage.
 */
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Services;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>One coming-soon entry of a list: its name and place as localized texts of the entry's name, and a thumbnail.</summary>
public sealed class ComingSoonListItem : Behaviour
{
    public Text? nameLabel;
    public Text? locationLabel;
    public Image? thumbnailImage;
    public KData.ComingSoonData? comingSoonData;

    public void InitializeItem(KData.ComingSoonData entry)
    {
        comingSoonData = entry;
        // Both text keys derive from this stem; a null name counts as empty.
        string stem = entry.name ?? string.Empty;
        Bind(nameLabel, LocalizationUtility.GetName(stem));
        Bind(locationLabel, LocalizationUtility.GetShortDescription(stem));
    }

    public void SetThumbnailImage(Sprite sprite)
    {
        if (thumbnailImage is null) return;
        // The colour multiplies the sprite, so white shows it untinted.
        thumbnailImage.Color = Color.White;
        thumbnailImage.Sprite = sprite;
    }

    public KData.ComingSoonData? GetItemData() => comingSoonData;

    /// <summary>
    /// A missing label, or one without a LocalizedText, is skipped silently.
    /// </summary>
    private static void Bind(Text? label, string key) =>
        label?.GetComponent<LocalizedText>()?.SetReference(LocalizationUtility.DefaultDatabaseReference, key);
}
