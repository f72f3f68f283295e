using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Guide;

/// <summary>An information entry of the older content model: title, description, photo, probe and mission (-1 for none).</summary>
public sealed class InfoData
{
    public string? title;
    public string? description;
    public Sprite? photo;
    public GameObject? probe;
    public int missionId = -1;
}
