using System.Numerics;
using Snowbell.Platform.Input;

namespace Snowbell.Platform.Engine;

/// <summary>What a frame starts with: its press (the mouse's, or the one a key or a switch made at the focus)
/// and the key it took; and for its recording, the rest of what it took: the mouse's own press, a press of
/// another mouse button, scanning set anew.</summary>
public readonly record struct FrameInput(Vector2? Press, Key? Key)
{
    public Vector2? Mouse { get; init; }
    public bool OtherButton { get; init; }
    public ScanSettings? Scan { get; init; }
}
