using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Snowbell.Desktop;

/// <summary>
/// raylib's own log lines, printed as raylib prints them (its errors always, everything with --verbose), with
/// the lines it writes while it opens the sound device kept aside: they are all that says which device it
/// opened and how much sound that device holds ahead.
/// </summary>
internal static unsafe class RaylibTrace
{
    private static TraceLogLevel s_shown = TraceLogLevel.Error;
    private static List<string>? s_kept;
    private static readonly object Lock = new();

    /// <summary>From now on raylib's lines come here; those under the level shown are dropped.</summary>
    public static void Start(bool verbose)
    {
        s_shown = verbose ? TraceLogLevel.Info : TraceLogLevel.Error;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnLine);
    }

    /// <summary>Runs something and returns raylib's lines meanwhile that begin with one of the prefixes (after
    /// their indent): other threads write lines of their own at the same time.</summary>
    public static List<string> Keep(Action action, params string[] prefixes)
    {
        var kept = new List<string>();
        lock (Lock) s_kept = kept;
        try { action(); }
        finally
        {
            lock (Lock) s_kept = null;
        }
        lock (Lock) return kept.Where(l => prefixes.Any(p => l.TrimStart(' ', '>').StartsWith(p, StringComparison.Ordinal))).ToList();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var line = Logging.GetLogMessage((nint)text, (nint)args);
            lock (Lock) s_kept?.Add(line);
            if (level < (int)s_shown) return;
            var name = (TraceLogLevel)level switch
            {
                TraceLogLevel.Trace => "TRACE",
                TraceLogLevel.Debug => "DEBUG",
                TraceLogLevel.Info => "INFO",
                TraceLogLevel.Warning => "WARNING",
                TraceLogLevel.Error => "ERROR",
                _ => "FATAL",
            };
            Console.Out.WriteLine($"{name}: {line}");
        }
        catch (Exception)
        {
            // A log line is never worth the program: an exception must not cross back into raylib.
        }
    }
}
