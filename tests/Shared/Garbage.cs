namespace Ostravane.Testing;

/// <summary>Counts what a piece of steady work allocates on the test's thread.</summary>
public static class Garbage
{
    /// <summary>
    /// The fewest bytes this thread allocates over up to <paramref name="runs"/> runs of <paramref name="run"/>,
    /// stopping at the first run that allocates nothing. While a test runs, the runtime may promote the
    /// methods it calls to their faster code, which can cost a few bytes on this thread once; garbage made by
    /// the work itself shows in every run.
    /// </summary>
    public static long LeastOf(Action run, int runs = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < runs && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
