using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// A stage light sprite that follows the stage's spot light colour: while active it is listed in
/// <see cref="GameSetup.lightTints"/> and re-tints whenever that colour changes.
/// </summary>
public class LightTint : Behaviour
{
    /// <summary>The colour the light sprite shows.</summary>
    public Vector4 Color { get; private set; }

    protected override void OnEnable()
    {
        GameSetup.lightTints.Add(this);
        UpdateLight();
    }

    protected override void OnDisable() => GameSetup.lightTints.Remove(this);

    /// <summary>Red, dimmed by the alpha of the stage's light colour.</summary>
    public void UpdateLight() => Color = new Vector4(1f, 0f, 0f, 1f) * GameSetup.lightColor.W;
}
