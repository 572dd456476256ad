/*
 * Runs MachO's slicing, signature check and minimum versions on a real library. Thin cuts one
 * architecture out of the universal file, and its result goes back through the other methods.
 */
using Package;

namespace Snowbell.Package.Tests;

/// <summary>On SkiaSharp's own macOS library, universal (x86_64 and arm64) and signed by its makers.</summary>
public class MachOTests
{
    private static readonly byte[] Universal = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "runtimes", "osx", "native", "libSkiaSharp.dylib"));

    [Theory]
    [InlineData(MachO.Arm64)]
    [InlineData(MachO.X64)]
    public void A_slice_taken_out_holds_one_architecture_and_its_own_signature(int cpu)
    {
        Assert.Equal(2, MachO.Slices(Universal).Count);
        var thin = MachO.Thin(Universal, cpu, "libSkiaSharp.dylib");
        Assert.Equal([(cpu, 0, thin.Length)], MachO.Slices(thin));
        Assert.Null(MachO.SignatureProblem(thin));
        // Minimums yields its values in the order of Slices, so the slice's index picks the value
        // to compare.
        var slice = MachO.Slices(Universal).FindIndex(s => s.Cpu == cpu);
        Assert.Equal(MachO.Minimums(Universal).ElementAt(slice), MachO.Minimums(thin).Single());
        // A file that is already thin comes back as the same array, not a copy.
        Assert.Same(thin, MachO.Thin(thin, cpu, "libSkiaSharp.dylib"));
    }

    [Fact]
    public void A_changed_byte_of_code_breaks_the_signature()
    {
        var thin = MachO.Thin(Universal, MachO.Arm64, "libSkiaSharp.dylib");
        // With pages of 4096 bytes counted from zero, 0x5000 (20480) is the first byte of page 5.
        thin[0x5000] ^= 1;
        Assert.StartsWith("page 5 of ", MachO.SignatureProblem(thin));
    }

    [Fact]
    public void A_missing_architecture_is_named_with_what_is_there()
    {
        var arm = MachO.Thin(Universal, MachO.Arm64, "libSkiaSharp.dylib");
        var e = Assert.Throws<InvalidDataException>(() => MachO.Thin(arm, MachO.X64, "libSkiaSharp.dylib"));
        Assert.Equal("libSkiaSharp.dylib has no x86_64 code (it has arm64)", e.Message);
    }
}
