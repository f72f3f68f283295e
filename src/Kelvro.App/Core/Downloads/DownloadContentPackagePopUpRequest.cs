using Kelvro.App.UI;

namespace Kelvro.App.Core.Downloads;

/// <summary>A download prompt: the size in bytes, the header and description keys, and the callback of the answer (true to accept).</summary>
public sealed class DownloadContentPackagePopUpRequest : PopUpRequest
{
    public long downloadSize;
    public string headerLocalizationKey = string.Empty;
    public string descriptionLocalizationKey = string.Empty;
    public Action<bool>? callback;
}
