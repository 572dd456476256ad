/*
 * Holds a reachability answer that its owner sets by hand, reachable until told otherwise.
 */
namespace Snowbell.Platform.Services;

public sealed class SwitchableReachability : IReachability
{
    public bool IsReachable { get; set; } = true;
}
