/*
 * Checks how commands to several scripted pads come together in one state. Apply changes the pads
 * and returns null, or returns the reason a command cannot be followed; Held is the state of all
 * plugged pads merged. A pad has to be plugged in before any other command to it, and only once.
 */
using System.Numerics;
using Snowbell.Platform.Input;
using Snowbell.Platform.Sessions;

namespace Snowbell.Tests.Platform;

public class ScriptedPadsTests
{
    private static PadCommand C(int pad, PadAction action, PadButton button = default, float x = 0, float y = 0) => new(1, pad, action, button, x, y);

    [Fact]
    public void Pads_play_together_and_one_pulled_out_holds_nothing_any_more()
    {
        var pads = new ScriptedPads();
        Assert.Null(pads.Apply(C(1, PadAction.Plug)));
        Assert.Null(pads.Apply(C(2, PadAction.Plug)));
        Assert.Null(pads.Apply(C(1, PadAction.Press, PadButton.A)));
        Assert.Null(pads.Apply(C(2, PadAction.Stick, x: 0.3f)));
        Assert.Null(pads.Apply(C(1, PadAction.Stick, x: -0.8f, y: 0.1f)));
        // Pad 2's stick at 0.3 is neither added to pad 1's -0.8 nor put in its place.
        Assert.Equal(new GamepadState(South: true, Stick: new Vector2(-0.8f, 0.1f)), pads.Held);
        Assert.Null(pads.Apply(C(1, PadAction.Unplug)));
        // Pulling pad 1 out takes its button and stick with it, and pad 2's earlier push shows
        // again without a new command.
        Assert.Equal(new GamepadState(Stick: new Vector2(0.3f, 0)), pads.Held);
    }

    [Theory]
    [InlineData(PadAction.Press, "pad 3 is not plugged in")]
    [InlineData(PadAction.Unplug, "pad 3 is not plugged in")]
    [InlineData(PadAction.Plug, "pad 3 is plugged in already")]
    public void A_command_the_pads_cannot_follow_is_refused_with_the_reason(PadAction action, string reason)
    {
        var pads = new ScriptedPads();
        // Only the Plug case needs the pad there beforehand; the others must fail because it is
        // not.
        if (action == PadAction.Plug) pads.Apply(C(3, PadAction.Plug));
        Assert.Equal(reason, pads.Apply(C(3, action)));
    }
}
