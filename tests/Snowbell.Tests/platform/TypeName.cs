namespace Snowbell.Tests.Platform;

/// <summary>A type as compiled code names it: its namespace (a nested type's is its outermost type's) and its
/// name, with <c>+</c> before each nested type's ("Sprite+Lease").</summary>
public readonly record struct TypeName(string Namespace, string Name)
{
    /// <summary>From the full name as <see cref="ToString"/> writes it: "Snowbell.Platform.Drawing.Sprite+Lease".</summary>
    public static TypeName Parse(string fullName)
    {
        var nested = fullName.IndexOf('+');
        var dot = fullName.LastIndexOf('.', nested >= 0 ? nested : fullName.Length - 1);
        return dot < 0 ? new TypeName("", fullName) : new TypeName(fullName[..dot], fullName[(dot + 1)..]);
    }

    public override string ToString() => Namespace.Length == 0 ? Name : $"{Namespace}.{Name}";
}
