using System.Numerics;
using Kelvro.Engine.Input;

namespace Kelvro.Engine.Tests.Input;

public class SecondFingerTests
{
    [Fact]
    public void The_modifier_adds_a_mirrored_second_finger_that_spreads_as_the_first_moves_away()
    {
        var input = new InputState();
        input.SetPointerPosition(new Vector2(300, 400));
        input.SetButton(0, true);
        input.BeginFrame();
        Assert.Equal(1, input.TouchCount);

        input.SetKey(InputState.SecondFingerKey, true);
        input.BeginFrame();
        Assert.Equal(2, input.TouchCount);
        Assert.Equal(TouchPhase.Began, input.GetTouch(1).Phase);
        Assert.Equal(InputState.SecondFingerGap, Vector2.Distance(input.GetTouch(0).Position, input.GetTouch(1).Position), 3);

        input.SetPointerPosition(new Vector2(350, 400));
        input.BeginFrame();
        Assert.Equal(new Vector2(50, 400), input.GetTouch(1).Position);
        Assert.Equal(TouchPhase.Moved, input.GetTouch(1).Phase);

        input.SetKey(InputState.SecondFingerKey, false);
        input.BeginFrame();
        Assert.Equal(1, input.TouchCount);
        input.SetButton(0, false);
        input.BeginFrame();
        input.BeginFrame();
        Assert.Equal(0, input.TouchCount);
    }
}
