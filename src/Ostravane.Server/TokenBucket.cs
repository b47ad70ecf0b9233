namespace Ostravane.Server;

/// <summary>A per-peer message budget that refills over time; a peer that spends it faster is flooding.</summary>
internal struct TokenBucket
{
    double tokens;
    long lastTicks;

    public bool Take(long nowTicks, double perSecond, double burst, double amount = 1)
    {
        if (lastTicks == 0) { lastTicks = nowTicks; tokens = burst; }
        double elapsed = (nowTicks - lastTicks) / (double)System.Diagnostics.Stopwatch.Frequency;
        lastTicks = nowTicks;
        tokens = Math.Min(burst, tokens + elapsed * perSecond);
        // Something larger than the burst passes on a full bucket (and empties it), so it is slowed, never barred.
        if (tokens < Math.Min(amount, burst)) return false;
        tokens -= amount;
        return true;
    }
}
