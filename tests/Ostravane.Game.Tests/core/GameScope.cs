using Ostravane.Platform;

namespace Ostravane.Game.Tests;

/// <summary>
/// A fresh world with the game's class-wide values at their start values; disposing it destroys the
/// world and resets them again. Use one per test: <c>using var scope = new GameScope();</c>.
/// </summary>
public sealed class GameScope : IDisposable
{
    public GameScope(int seed = 12345)
    {
        ResetClassState();
        Log.ConsoleEnabled = false;
        GameRandom.Shared.Reseed(seed);
        World = new World { RethrowComponentErrors = true };
    }

    public World World { get; }

    /// <summary>Runs frames of 20 ms, so each frame holds exactly one physics step.</summary>
    public void Frames(int count) => World.Run(count, 0.02f);

    public void Dispose()
    {
        World.Dispose();
        ResetClassState();
    }

    static void ResetClassState()
    {
        GameSetup.ResetToStartValues();
        ManagedUpdate.ResetClassState();
        LaunchSettings.Reset();
        ShaderGlobals.Clear();
        FlowState.Reset();
        SessionState.Reset();
        CustomButton.ResetClassState();
    }
}
