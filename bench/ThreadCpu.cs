using System.Runtime.InteropServices;

namespace Quillmoor.Bench;

/// <summary>The calling thread's CPU time in nanoseconds (unaffected by other processes on a loaded machine); and the whole process's.</summary>
static class ThreadCpu
{
    const int ProcessCpuClock = 2, ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    public static long Now() => Clock(ThreadCpuClock);

    /// <summary>Every thread of this process, in nanoseconds.</summary>
    public static long Process() => Clock(ProcessCpuClock);

    static long Clock(int clock)
    {
        ClockGetTime(clock, out var t);
        return t.Seconds * 1_000_000_000 + t.Nanoseconds;
    }
}
