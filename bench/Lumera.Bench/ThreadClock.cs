using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lumera.Bench;

/// <summary>The CPU time the calling thread has used, in milliseconds; wall time where the system does not tell it.</summary>
/// <remarks>
/// CPU time of the drawing thread is what the engine spends; unlike wall time it does not grow
/// while other programs on a shared machine take the processor away.
/// </remarks>
internal static partial class ThreadClock
{
    private const int threadCpuTime = 3;

    private static readonly bool available = OperatingSystem.IsLinux() && tryRead(out _);

    /// <summary>True when <see cref="Now"/> is CPU time, false when it falls back to wall time.</summary>
    public static bool IsCpuTime => available;

    public static double Now => available && tryRead(out var ms) ? ms : Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    private static bool tryRead(out double milliseconds)
    {
        try
        {
            if (clockGetTime(threadCpuTime, out var time) == 0)
            {
                milliseconds = time.Seconds * 1000.0 + time.Nanoseconds / 1e6;
                return true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        milliseconds = 0;
        return false;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clockGetTime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
