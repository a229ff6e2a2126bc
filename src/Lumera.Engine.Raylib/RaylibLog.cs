using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumera.Engine.Raylib;

/// <summary>Routes raylib's own log into the engine log of the running window.</summary>
internal static unsafe class RaylibLog
{
    private static EngineLog? target;

    public static void RouteTo(EngineLog log)
    {
        target = log;
        RL.SetTraceLogLevel(TraceLogLevel.Info);
        RL.SetTraceLogCallback(&write);
    }

    public static void Stop() => target = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void write(int level, sbyte* text, sbyte* args)
    {
        var log = target;
        if (log is null)
        {
            return;
        }
        var message = "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        switch ((TraceLogLevel)level)
        {
            case TraceLogLevel.Warning:
                log.Warning(message);
                break;
            case TraceLogLevel.Error or TraceLogLevel.Fatal:
                log.Error(message);
                break;
            default:
                log.Info(message);
                break;
        }
    }
}
