/*
 * Maps type names to factories, filled with the built-in components first and open to more through
 * Add.
 */
namespace Snowbell.Platform.Engine;

/// <summary>The component types that content may name, each with its factory.</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Func<Behaviour>> _factories = new();

    public ComponentRegistry()
    {
        Add<AudioSource>("AudioSource");
        Add<AnimationPlayer>("AnimationPlayer");
        Add<SparkleBurst>("SparkleBurst");
    }

    /// <summary>
    /// Adding a name again replaces its factory.
    /// </summary>
    public void Add<T>(string type) where T : Behaviour, new() => _factories[type] = () => new T();

    public bool Knows(string type) => _factories.ContainsKey(type);

    /// <summary>
    /// Throws KeyNotFoundException for an unregistered name; Knows tells beforehand.
    /// </summary>
    internal Behaviour Create(string type) => _factories[type]();
}
