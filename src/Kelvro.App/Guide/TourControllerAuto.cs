using Kelvro.Engine.Core;

namespace Kelvro.App.Guide;

/// <summary>The tour's bookkeeping that the guide's movement keeps: how many talking points were heard, and whether the tour is over.</summary>
public sealed class TourControllerAuto : Behaviour
{
    /// <summary>Talking points heard in this tour (set by the resume, counted up at each talk).</summary>
    public int currentTalkingPoints;

    /// <summary>The tour has ended; the guide's tick stops once no narration plays.</summary>
    public bool isTourFinished;
}
