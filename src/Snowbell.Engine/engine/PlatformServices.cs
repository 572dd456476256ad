/*
 * Bundles what a host supplies so the engine receives it as one object; all eight properties are
 * required and init-only, so an object initializer must name each one and none can be reassigned
 * later.
 */
using Snowbell.Platform.Audio;
using Snowbell.Platform.Content;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Input;
using Snowbell.Platform.Services;

namespace Snowbell.Platform.Engine;

/// <summary>The platform services a host gives the engine.</summary>
public sealed class PlatformServices
{
    public required IScreen Screen { get; init; }
    public required ContentStore Content { get; init; }
    public required IAudioBackend Audio { get; init; }
    public required IBrowser Browser { get; init; }
    public required IReachability Reachability { get; init; }
    public required GameLog Log { get; init; }
    public required DataFolder Data { get; init; }
    public required IScreenReader ScreenReader { get; init; }
}
