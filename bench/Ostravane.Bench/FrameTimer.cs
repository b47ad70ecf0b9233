using System.Diagnostics;
using System.Runtime;
using System.Runtime.CompilerServices;

namespace Ostravane.Bench;

/// <summary>
/// The warm-up and the timing shared by the frame benchmarks. The warm-up runs the measured body until the
/// runtime's tiering has settled: at least a minimum of frames and of wall time, and then until a whole
/// window passes in which no method was compiled (tier-up and on-stack replacement included) and the
/// window's median cost no longer drops. The measurement then times every frame and counts the bytes the
/// thread allocated, the frame's own events included.
/// </summary>
public static class FrameTimer
{
    /// <summary>Warm-up frames per wall second at most: 2.5 s of warm-up is then under a quarter hour of game time at 60 frames per second.</summary>
    public const int DefaultFramesPerSecond = 20_000;

    /// <summary>How a warm-up ended.</summary>
    public readonly record struct WarmUp(int Frames, double Seconds, bool Settled, long MethodsCompiled);

    /// <summary>
    /// The figures of a measurement: every frame's cost sorted, the bytes allocated in all, the frames
    /// that allocated anything and the most any one frame allocated.
    /// </summary>
    public sealed class Result
    {
        internal Result(long[] ticks, long bytes, int allocatingFrames, long largest, WarmUp warmUp)
        {
            Ticks = ticks;
            Bytes = bytes;
            AllocatingFrames = allocatingFrames;
            Largest = largest;
            Warm = warmUp;
        }

        public long[] Ticks { get; }
        public int Frames => Ticks.Length;
        public long Bytes { get; }
        public int AllocatingFrames { get; }
        public long Largest { get; }
        public WarmUp Warm { get; }
        public double BytesPerFrame => Frames == 0 ? 0 : (double)Bytes / Frames;

        /// <summary>Nearest-rank percentile of the frame cost, in microseconds.</summary>
        public double Micros(double percentile)
        {
            if (Ticks.Length == 0) return 0;
            int rank = (int)Math.Ceiling(percentile / 100.0 * Ticks.Length) - 1;
            return Micro(Ticks[Math.Clamp(rank, 0, Ticks.Length - 1)]);
        }

        public double MeanMicros
        {
            get
            {
                long sum = 0;
                foreach (var t in Ticks) sum += t;
                return Ticks.Length == 0 ? 0 : Micro(sum) / Ticks.Length;
            }
        }

        /// <summary>"median …, p90 …, p99 …" in microseconds.</summary>
        public string Percentiles => $"median {Micros(50):0.0} us, p90 {Micros(90):0.0} us, p99 {Micros(99):0.0} us";

        /// <summary>The bytes per frame, the frames that allocated and the largest of them.</summary>
        public string Allocation =>
            $"{BytesPerFrame:0.###} B ({Bytes} B in all; {AllocatingFrames} of {Frames} frames allocated, the largest {Largest} B)";

        /// <summary>Prints the three usual lines: warm-up, cost and bytes per frame, each under <paramref name="what"/> when given.</summary>
        public void Print(string what = "frame", string indent = "")
        {
            Console.WriteLine($"{indent}cost per {what}:{Pad(what, 10)} {Percentiles}");
            Console.WriteLine($"{indent}allocated per {what}:{Pad(what, 5)} {Allocation}");
            Console.WriteLine($"{indent}warm-up:{Pad(what, 18)} {Describe(Warm)}");
        }

        static string Pad(string what, int width) => new(' ', Math.Max(0, width - what.Length));
    }

    /// <summary>One line saying how long the warm-up ran and whether tiering settled.</summary>
    public static string Describe(WarmUp w) =>
        $"{w.Frames} frames over {w.Seconds:0.0} s, {w.MethodsCompiled} methods compiled on the way; " +
        (w.Settled ? "tiering settled" : "stopped at the time limit before tiering settled");

    public static double Micro(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Runs <paramref name="frame"/> (given a running frame number) until tiering has settled: at least
    /// <paramref name="minFrames"/> frames and <paramref name="minSeconds"/> of wall time, then windows of
    /// a quarter second until one compiles no method and costs no less than the one before it, at most
    /// <paramref name="maxSeconds"/>. A body that runs faster than
    /// <paramref name="framesPerSecond"/> is held to that rate by a millisecond's sleep between frames (never
    /// inside one), so that a quick world does not pile up hours of game time while the compiler catches up;
    /// 0 runs flat out. <paramref name="next"/> is left at the next frame number.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    public static WarmUp Settle(Action<int> frame, bool quick, ref int next, int minFrames = 600, double minSeconds = 2.5,
        double maxSeconds = 20, int framesPerSecond = DefaultFramesPerSecond, Action<int>? untimed = null)
    {
        if (quick)
        {
            minSeconds = Math.Min(minSeconds, 0.3);
            maxSeconds = Math.Min(maxSeconds, 2);
        }
        const double window = 0.25;
        var windowTicks = new long[1 << 15];
        long frequency = Stopwatch.Frequency;
        long begin = Stopwatch.GetTimestamp();
        long compiledAtStart = JitInfo.GetCompiledMethodCount();
        long windowStart = begin, compiledAtWindow = compiledAtStart;
        double previousMedian = double.MaxValue;
        int frames = 0, inWindow = 0;
        bool settled = false;
        while (true)
        {
            untimed?.Invoke(next);
            long t0 = Stopwatch.GetTimestamp();
            frame(next++);
            long t1 = Stopwatch.GetTimestamp();
            if (inWindow < windowTicks.Length) windowTicks[inWindow] = t1 - t0;
            inWindow++;
            frames++;
            double elapsed = (double)(t1 - begin) / frequency;
            if (framesPerSecond > 0 && frames > minFrames + framesPerSecond * elapsed) Thread.Sleep(1);
            if ((double)(t1 - windowStart) / frequency < window || inWindow < 16) continue;

            // A window ends: did it compile anything, and did it cost less than the last one?
            long compiled = JitInfo.GetCompiledMethodCount();
            int n = Math.Min(inWindow, windowTicks.Length);
            Array.Sort(windowTicks, 0, n);
            double median = windowTicks[n / 2];
            bool quiet = compiled == compiledAtWindow && median >= previousMedian * 0.97;
            if (elapsed >= minSeconds && frames >= minFrames && quiet) { settled = true; break; }
            if (elapsed >= maxSeconds) break;
            previousMedian = median;
            compiledAtWindow = compiled;
            windowStart = Stopwatch.GetTimestamp();
            inWindow = 0;
        }
        return new WarmUp(frames, (double)(Stopwatch.GetTimestamp() - begin) / frequency, settled,
            JitInfo.GetCompiledMethodCount() - compiledAtStart);
    }

    /// <summary>
    /// Warms <paramref name="frame"/> up with <see cref="Settle"/>, then times <paramref name="frames"/> of it.
    /// <paramref name="untimed"/>, when given, runs before each frame outside the clock (filling in work,
    /// gathering figures); the bytes it allocates still count. <paramref name="measuring"/> runs once
    /// between the warm-up and the measurement (to zero the figures gathered).
    /// </summary>
    public static Result Run(Action<int> frame, int frames, bool quick, int minFrames = 600, double minSeconds = 2.5,
        int framesPerSecond = DefaultFramesPerSecond, Action<int>? untimed = null, Action? measuring = null)
    {
        int next = 0;
        var warm = Settle(frame, quick, ref next, minFrames, minSeconds, framesPerSecond: framesPerSecond, untimed: untimed);
        measuring?.Invoke();
        return Measure(frame, frames, next, warm, untimed);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    static Result Measure(Action<int> frame, int frames, int first, WarmUp warm, Action<int>? untimed)
    {
        var ticks = new long[frames];
        long total = 0, largest = 0;
        int allocating = 0;
        for (int f = 0; f < frames; f++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            untimed?.Invoke(first + f);
            long t0 = Stopwatch.GetTimestamp();
            frame(first + f);
            long t1 = Stopwatch.GetTimestamp();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - b0;
            ticks[f] = t1 - t0;
            total += allocated;
            if (allocated > 0)
            {
                allocating++;
                if (allocated > largest) largest = allocated;
            }
        }
        Array.Sort(ticks);
        return new Result(ticks, total, allocating, largest, warm);
    }
}
