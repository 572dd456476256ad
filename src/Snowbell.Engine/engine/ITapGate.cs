namespace Snowbell.Platform.Engine;

/// <summary>A scene's say over its taps, given by its controller: whether a tap on the object would be taken now.</summary>
public interface ITapGate
{
    bool AcceptsTapOn(GameObject o);
}
