using Kelvro.Engine.Core;
using Kelvro.Engine.Scenes;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Photo;

/// <summary>
/// The countdown screen's character picker: picking an entry of the fixed template list replaces the placed
/// character, so the next frame creates the new one hidden at the view's centre.
/// </summary>
public sealed class TextBulletCylcer : Behaviour
{
    public List<Template> templates = new();
    public ARTapToPlaceObject? aRTapToPlaceObject;
    public int currentBullet;
    public Text? photoCharacterTitle, photoDate;

    public void SelectCharacter() => SelectCharacterIndex(currentBullet);

    /// <summary>Picks the template at <paramref name="index"/>, which the screen's controls keep within the list.</summary>
    public void SelectCharacterIndex(int index)
    {
        if (aRTapToPlaceObject is not { } placer) return;
        placer.placedTemplate = templates[index];
        placer.characterLocked = false;
        if (IsAlive(placer.spawnedObject)) Destroy(placer.spawnedObject);
        placer.spawnedObject = null;
    }

    public void SetCharacterTitle(string text)
    {
        if (photoCharacterTitle is not null) photoCharacterTitle.Value = text;
    }

    public void SetCharacterDate(string text)
    {
        if (photoDate is not null) photoDate.Value = text;
    }
}
