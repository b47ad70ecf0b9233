using System.Numerics;

namespace Ostravane.Game;

/// <summary>content/data/stages.ini: the plain stage of each mode family that stands in until the stages' own layouts come.</summary>
public sealed record StageData(StandInStage Campaign, StandInStage Versus, StandInStage Wave, StandInStage Tutorial);

/// <summary>
/// A plain stage: a square of ground, a ring of blocks of three heights round the centre and a row of
/// four player spawn pads.
/// </summary>
public sealed record StandInStage(
    string Name,
    Vector4 Ground,
    Vector4 Blocks,
    [Range(10, 400)] float GroundSize,
    [Range(0, 32)] int BlockCount,
    [Range(0, 200)] float BlockRing);
