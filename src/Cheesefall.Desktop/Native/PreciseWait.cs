using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Cheesefall.Desktop;

/// <summary>
/// The pacer's clock: the steady clock, and a wait until an absolute moment of it that sleeps the whole way (on
/// Linux one clock_nanosleep on the monotonic clock, which wakes within tens of microseconds; elsewhere a sleep
/// to the millisecond below and a yield or two). Nothing spins.
/// </summary>
internal sealed partial class PreciseWait : IPacerClock
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    bool nanosleep = OperatingSystem.IsLinux();

    public double Now => watch.Elapsed.TotalSeconds;

    public void WaitUntil(double moment)
    {
        double left = moment - Now;
        if (left <= 0) return;
        if (nanosleep)
        {
            try
            {
                if (clock_gettime(ClockMonotonic, out var ts) == 0)
                {
                    long at = ts.Seconds * 1_000_000_000L + ts.Nanoseconds + (long)(left * 1e9);
                    var until = new TimeSpec { Seconds = at / 1_000_000_000L, Nanoseconds = at % 1_000_000_000L };
                    // Interrupted by a signal (EINTR): sleep on to the same moment.
                    while (clock_nanosleep(ClockMonotonic, TimerAbsolute, in until, IntPtr.Zero) == Eintr) { }
                    return;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            nanosleep = false;
        }
        int ms = (int)(left * 1000);
        if (ms > 0) Thread.Sleep(ms);
        while (Now < moment) Thread.Sleep(0);
    }

    const int ClockMonotonic = 1;
    const int TimerAbsolute = 1;
    const int Eintr = 4;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clock, out TimeSpec time);

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_nanosleep(int clock, int flags, in TimeSpec request, IntPtr remain);
}
