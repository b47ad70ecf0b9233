using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The headset interface's pointer: the ray that the hand controller points with (the laser pointer makes
/// its own transform that ray) and how strongly the gaze pointer shows (1 while it rests on a menu).
/// </summary>
public static class HeadsetPointer
{
    /// <summary>The pointer ray: position and forward; none until a laser pointer or the mouse stand-in provides it.</summary>
    public static Transform? rayTransform { get => S.rayTransform; set => S.rayTransform = value; }
    /// <summary>Visibility strength of the gaze pointer, 0 to 1; 1 while the pointer is on a menu.</summary>
    public static float gazeVisibility { get => S.gazeVisibility; set => S.gazeVisibility = value; }

    internal sealed class State
    {
        public Transform? rayTransform;
        public float gazeVisibility;
    }

    static State S => WorldState<State>.Current;
}
