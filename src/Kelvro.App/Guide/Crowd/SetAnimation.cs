using Kelvro.Engine.Core;

namespace Kelvro.App.Guide.Crowd;

/// <summary>An editing aid for previewing an animator in the content editor; while the app runs it only clears its switches.</summary>
public sealed class SetAnimation : Behaviour
{
    public bool animate;
    public bool halfTime;
    public bool startingPosition;
    public bool newPosition;

    protected override void OnEnable()
    {
        animate = false;
        startingPosition = false;
        newPosition = false;
    }
}
