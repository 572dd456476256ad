using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Input;

namespace Snowbell.Desktop;

/// <summary>What the window shows: the draw list of the last frame drawn, the window size it was drawn
/// for, where the scene sat in it and the colour of the bars around it.</summary>
public sealed record ShownFrame(IReadOnlyList<DrawItem> Items, int Width, int Height, ViewRect View, Rgba Bars);
