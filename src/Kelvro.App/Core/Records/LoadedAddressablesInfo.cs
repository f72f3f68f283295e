using Kelvro.Engine.Core;

namespace Kelvro.App.Core.Records;

/// <summary>A content package loaded into the AR world, kept so that it can be released.</summary>
public sealed class LoadedAddressablesInfo
{
    public LoadedAddressablesInfo(string key, GameObject? placedObject, bool isTemplate)
    {
        this.key = key;
        this.placedObject = placedObject;
        this.isTemplate = isTemplate;
    }

    public string key { get; set; }

    /// <summary>The placed object; none when the package was loaded as a scene.</summary>
    public GameObject? placedObject { get; set; }

    public bool isTemplate { get; set; }
}
