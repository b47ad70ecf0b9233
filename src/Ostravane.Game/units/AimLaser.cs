using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>An aim laser of a unit: a thin beam along its gun, coloured by who the unit is.</summary>
public class aimLaser : Behaviour
{
    public Vector4 color = new(1f, 0.38f, 0f, 1f);
    LineRenderer? line;

    protected override void Awake() => line = GetComponent<LineRenderer>();

    public void SetColor(Vector4 newColor)
    {
        color = newColor;
        if (line != null)
        {
            line.StartColor = newColor;
            line.EndColor = new Vector4(newColor.X, newColor.Y, newColor.Z, 0f);
        }
    }
}
