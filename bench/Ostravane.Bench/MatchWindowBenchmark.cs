using System.Globalization;

namespace Ostravane.Bench;

/// <summary>
/// A whole frame of a match in the real window at 1280 × 720 under software GL: the program launches a
/// match alone, moves its room to Crossroads (map 11), puts its unit into play, sets three bots in front
/// of it (one fires at the unit, the others across the view at the first, the unit's own gun fires back
/// by itself) and then times its frames with everything a match draws: the stage, four units and their shots, the map camera's live picture,
/// the hologram cut, the bars, the reticle and the play screen with its on-screen controls.
/// </summary>
public sealed class MatchWindowBenchmark : IBenchmark
{
    public string Name => "match-window";
    public string Description => "a match in the real window: stage, four units firing, map camera, hologram, HUD (ms per frame, bytes per frame)";

    public void Run(bool quick)
    {
        int frames = quick ? 120 : 600;
        RenderBenchmark.RunProgram("window (Crossroads, map 11: the unit and three bots firing",
            ["--test-launch", "tutorial", "--test-map", "11", "--test-range", "3", "--bench-frames", frames.ToString(CultureInfo.InvariantCulture)]);
    }
}
