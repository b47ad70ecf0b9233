namespace Ostravane.Server;

/// <summary>A per-peer message budget that refills over time; a peer that spends it faster is flooding.</summary>
internal struct TokenBucket
{
    double tokens;
    long lastTicks;

    public bool Take(long nowTicks, double perSecond, double burst)
    {
        if (lastTicks == 0) { lastTicks = nowTicks; tokens = burst; }
        double elapsed = (nowTicks - lastTicks) / (double)System.Diagnostics.Stopwatch.Frequency;
        lastTicks = nowTicks;
        tokens = Math.Min(burst, tokens + elapsed * perSecond);
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
