namespace Snowbell.Bench;

/// <summary>The yardsticks, a program of their own so that each can be built as a build of the game is.</summary>
public static class BareProgram
{
    public static int Main(string[] args) => args switch
    {
        ["first-frame"] => BareWindow.FirstFrame(),
        ["quads", var dump, var frames, var size] => BareWindow.Quads(dump, int.Parse(frames, System.Globalization.CultureInfo.InvariantCulture), size),
        ["idle", var seconds, var size] => BareWindow.Idle(double.Parse(seconds, System.Globalization.CultureInfo.InvariantCulture), size),
        ["hold", var dump, var seconds, var size] => BareWindow.Quads(dump, 0, size, double.Parse(seconds, System.Globalization.CultureInfo.InvariantCulture)),
        _ => Usage(),
    };

    private static int Usage()
    {
        Console.Error.WriteLine("Snowbell.Bare first-frame | quads DUMP FRAMES WxH | idle SECONDS WxH | hold DUMP SECONDS WxH");
        return 2;
    }
}
