/*
 * Checks two promises of the headless host: each start gets a fresh game state, and a screen read
 * gives real pixels at the window's size.
 */
using Snowbell.Core;

namespace Snowbell.Tests.Platform;

public class HeadlessHostTests : IDisposable
{
    private readonly TestContent _content = new();
    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_headless_start_begins_with_a_new_game_s_state_whatever_the_last_one_did()
    {
        _content.Scene("Main", "[]");
        // The first host is disposed before the second starts, so anything carried over would have
        // to come from state that outlives a host.
        using (var first = _content.Start())
        {
            first.Engine.Game.dress1 = true;
            first.Engine.Game.Norafinal[0] = 3;
            first.Engine.Game.levels = 2;
        }
        using var second = _content.Start();
        Assert.False(second.Engine.Game.dress1);
        // The array is compared element by element with five zeros, so a shared array still
        // holding the 3 would fail.
        Assert.Equal(new int[5], second.Engine.Game.Norafinal);
        Assert.Equal(0, second.Engine.Game.levels);
    }

    [Fact]
    public void A_headless_screen_read_holds_the_drawn_picture_at_the_screen_size()
    {
        // Square is candy red (#e63950), 1 unit = 100 px at 720 high; the backdrop is night blue.
        _content.Scene("Main", """[ { "name": "S", "sprite": "Sprites/Square", "position": [1, 0], "scale": 2 }, { "name": "Note", "text": { "value": "Hi", "size": 0.5 }, "position": [-3, 2] } ]""");
        using var host = _content.Start(width: 800, height: 600);
        host.Step();
        var shot = host.ReadScreen();
        Assert.Equal((800, 600), (shot.Width, shot.Height));
        var ppu = 600 / 7.2f;
        // The square is centred 1 unit right of the middle: 600 / 7.2 is about 83 pixels, so x is
        // 483. Scaled to 2 units, it covers roughly 400 to 566.
        Assert.Equal(((byte)0xe6, (byte)0x39, (byte)0x50), shot[(int)(400 + ppu), 300]);
        Assert.Equal(((byte)0x1d, (byte)0x2b, (byte)0x53), shot[10, 590]);
        host.Get("S").Alpha = 0;
        // No frame is stepped after the alpha change, so ReadScreen must draw the current state
        // anew.
        Assert.Equal(((byte)0x1d, (byte)0x2b, (byte)0x53), host.ReadScreen()[(int)(400 + ppu), 300]);
    }
}
