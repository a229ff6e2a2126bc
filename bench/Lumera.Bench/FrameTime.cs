namespace Lumera.Bench;

/// <summary>One measured frame: wall time, the frame thread's CPU time, and that CPU time outside the backend.</summary>
internal readonly record struct FrameTime(double Wall, double Cpu, double Engine);
