/*
 * A yes-or-no answer on the network, worked out at each read or simply stored, as the implementer
 * chooses.
 */
namespace Snowbell.Platform.Services;

public interface IReachability
{
    bool IsReachable { get; }
}
