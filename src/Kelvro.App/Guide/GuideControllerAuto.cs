using Kelvro.App.Portals;
using Kelvro.Engine.Core;

namespace Kelvro.App.Guide;

/// <summary>The guide's controller in the AR scene. Main thread only.</summary>
public sealed class GuideControllerAuto : Behaviour
{
    /// <summary>Loads the period's coin and token points, like the story points do after placing their nodes. Nothing calls it.</summary>
    public void LoadAllTalkingPoints()
    {
        OrvelPointController.instance?.LoadOrvelInfo();
        ZEBPointController.instance?.LoadZEBInfo();
    }
}
