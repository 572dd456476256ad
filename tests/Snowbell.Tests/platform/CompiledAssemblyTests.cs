/*
 * Checks CompiledAssembly.Read against the test assembly itself. NamedEveryWay names each type
 * nested in Marks in a different place, and the theory asks for every one of them in the uses read
 * for it, so a failing row points to the kind of place the reader missed. A few rows use System
 * types instead, to cover references into other assemblies. The remaining facts check that nested
 * types are folded into their outermost type and that referenced assemblies are listed.
 */
using System.Text;

namespace Snowbell.Tests.Platform;

/// <summary>What is read of a built type: every way code can name a type, in its signatures, its attributes and
/// its methods' bodies, those the compiler moves into nested types of its own included; in this assembly (a
/// definition) and in another (a reference). The layer check is only as good as this.</summary>
public class CompiledAssemblyTests
{
    /// <summary>
    /// Static and lazy, so that the assembly is read once, on first use, and not again for each row
    /// of the theory.
    /// </summary>
    private static readonly Lazy<CompiledAssembly> ThisAssembly = new(() => CompiledAssembly.Read(typeof(CompiledAssemblyTests).Assembly.Location));

    /// <summary>
    /// Fits outermost types only: type.Name lacks the enclosing type's name, and nested types have
    /// no entry of their own. Single throws if the type is missing or listed twice.
    /// </summary>
    private static IReadOnlySet<TypeName> UsesOf(Type type) =>
        ThisAssembly.Value.Types.Single(t => t.Name == new TypeName(type.Namespace!, type.Name)).Uses;

    [Theory]
    [InlineData("Marks+OfBase", "its base type")]
    [InlineData("Marks+IOfInterface", "an interface it implements")]
    [InlineData("Marks+OfTypeAttribute", "an attribute on it")]
    [InlineData("Marks+OfConstraint", "a constraint of a generic method's")]
    [InlineData("Marks+OfField", "a field's type")]
    [InlineData("Marks+OfProperty", "a property's type")]
    [InlineData("Marks+OfEvent", "an event's handler's type argument")]
    [InlineData("Marks+OfParameter", "a parameter's type")]
    [InlineData("Marks+OfReturn", "a return type")]
    [InlineData("Marks+OfMethodAttribute", "an attribute on a method")]
    [InlineData("Marks+OfParameterAttribute", "an attribute on a parameter")]
    [InlineData("Marks+OfNew", "a constructor called in a body")]
    [InlineData("Marks+OfStaticField", "a static field read in a body")]
    [InlineData("Marks+OfCast", "a type tested in a body")]
    [InlineData("Marks+OfTypeof", "typeof in a body")]
    [InlineData("Marks+OfCatch", "an exception caught")]
    [InlineData("Marks+OfLocal", "a local's type, and no more")]
    [InlineData("Marks+OfClosure", "a body of a lambda, in the compiler's closure")]
    [InlineData("Marks+OfAsync", "a body of an async method, in the compiler's state machine")]
    [InlineData("Marks+OfIterator", "a body of an iterator, in the compiler's state machine")]
    [InlineData("Marks+OfInner", "a body of a nested type of its own")]
    [InlineData("System.Text.StringBuilder", "a constructor of another assembly's type")]
    [InlineData("System.Version", "a type argument of another assembly's generic type")]
    [InlineData("System.Uri", "a type argument of a generic method")]
    [InlineData("System.Environment+SpecialFolder", "another assembly's nested type")]
    public void Every_type_a_type_names_is_read(string used, string how)
    {
        // Marks are given without their namespace, so "Marks+OfBase" is paired with that of Marks,
        // giving the form the reader builds for nested types.
        var name = used.StartsWith("System.", StringComparison.Ordinal) ? TypeName.Parse(used) : new TypeName(typeof(Marks).Namespace!, used);
        Assert.True(UsesOf(typeof(NamedEveryWay)).Contains(name), $"{name}, named by {how}, was not read");
    }

    /// <summary>
    /// The assembly does hold nested types, those in Marks among them, so a plus sign here would
    /// mean that one had kept an entry of its own.
    /// </summary>
    [Fact]
    public void A_nested_type_counts_for_its_outermost_type_only() =>
        Assert.DoesNotContain(ThisAssembly.Value.Types, t => t.Name.Name.Contains('+'));

    [Fact]
    public void The_assemblies_referenced_are_read() =>
        Assert.Contains("Snowbell.Engine", ThisAssembly.Value.References);
}

/// <summary>Types for <see cref="NamedEveryWay"/> to name, one way each.</summary>
public static class Marks
{
    public class OfBase;
    public interface IOfInterface;
    [AttributeUsage(AttributeTargets.All)] public sealed class OfTypeAttribute : Attribute;
    [AttributeUsage(AttributeTargets.All)] public sealed class OfMethodAttribute : Attribute;
    [AttributeUsage(AttributeTargets.All)] public sealed class OfParameterAttribute : Attribute;
    /// <summary>
    /// Not sealed, because C# refuses a sealed class as a constraint.
    /// </summary>
    public class OfConstraint;
    public sealed class OfField;
    public sealed class OfProperty;
    public sealed class OfEvent;
    public sealed class OfParameter;
    public sealed class OfReturn;
    public sealed class OfNew;
    /// <summary>
    /// A readonly field and not a const: a const's value would be copied into the body and leave no
    /// name to read.
    /// </summary>
    public static class OfStaticField { public static readonly object Value = new(); }
    public sealed class OfCast;
    public sealed class OfTypeof;
    public sealed class OfCatch : Exception;
    public struct OfLocal;
    public sealed class OfClosure;
    public sealed class OfAsync;
    public sealed class OfIterator;
    public sealed class OfInner;

    /// <summary>Takes a local by reference, so that even an optimised build keeps the local.</summary>
    public static bool Fill(out OfLocal local)
    {
        local = default;
        return true;
    }
}

/// <summary>
/// The theory reads this type's metadata and IL and calls none of its members, so what matters in a
/// body is which types it names, not what it does.
/// </summary>
[Marks.OfType]
public sealed class NamedEveryWay : Marks.OfBase, Marks.IOfInterface
{
    public Marks.OfField? Field;
    public Marks.OfProperty? Property => null;
    /// <summary>
    /// The compiler also makes a backing field and accessors, so the type argument shows in their
    /// signatures as well.
    /// </summary>
    public event Action<Marks.OfEvent>? Happened;

    /// <summary>
    /// Both branches give null, so the return type is named by the signature without any object
    /// being made.
    /// </summary>
    public Marks.OfReturn? Returns(Marks.OfParameter parameter) => parameter is null ? null : null;

    public static bool Constrained<T>(T value) where T : Marks.OfConstraint => value is not null;

    [Marks.OfMethod]
    public static int Attributed([Marks.OfParameter] int value) => value;

    public object Body()
    {
        var made = new Marks.OfNew();
        // The cast to object keeps the test in the IL; between two unrelated sealed classes the
        // compiler would know the answer and emit plain false.
        var isCast = (object)made is Marks.OfCast;
        var type = typeof(Marks.OfTypeof);
        // The discard still needs a local of type OfLocal to pass by reference. The call itself
        // names only Marks, so the body's local signature is where the type is found.
        var filled = Marks.Fill(out _);
        try
        {
            Happened?.Invoke(null!);
        }
        catch (Marks.OfCatch)
        {
        }
        // The lambda's body becomes a method of a nested closure class, which Read counts for this
        // type.
        Func<object> later = () => new Marks.OfClosure();
        // Returning the values gives each a use, so an optimised build has no unused local to
        // drop.
        return (made, isCast, type, filled, later, Marks.OfStaticField.Value, new StringBuilder(), new List<Version>(),
            Array.Empty<Uri>(), typeof(Environment.SpecialFolder), new Inner());
    }

    /// <summary>
    /// The body moves into the MoveNext method of a nested state machine, and only a short starter
    /// stays here; the iterator below is split the same way.
    /// </summary>
    public static async Task<object> Awaited()
    {
        await Task.Yield();
        return new Marks.OfAsync();
    }

    public static IEnumerable<object> Iterated()
    {
        yield return new Marks.OfIterator();
    }

    /// <summary>
    /// Has a type definition of its own, so its uses reach NamedEveryWay through the climb to the
    /// outermost type.
    /// </summary>
    private sealed class Inner
    {
        public override string ToString() => new Marks.OfInner().ToString()!;
    }
}
