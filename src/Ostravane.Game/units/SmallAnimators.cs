using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>Makes a unit on display look like it runs while it is shown.</summary>
public class MakeRunEnable : Behaviour
{
    public Animator? animator;

    protected override void OnEnable() => animator?.SetFloat(UnitAnimation.Magnitude, 1f);

    protected override void OnDisable() => animator?.SetFloat(UnitAnimation.Magnitude, 0f);
}

/// <summary>Keeps only the heading of another transform: no pitch, no roll.</summary>
public class lockRotation : Behaviour
{
    public Transform? copyYRotation;
    public Vector3 eulerRotation;

    protected override void LateUpdate()
    {
        if (copyYRotation == null) return;
        eulerRotation = new Vector3(0f, Rotation3.ToEuler(copyYRotation.Rotation).Y, 0f);
        Transform.Rotation = Rotation3.Euler(eulerRotation);
    }
}

/// <summary>Bobs an object up and down on the water.</summary>
public class WaterBobAnimate : Behaviour, IManagedUpdated
{
    public Vector3 position;
    public float amount = 0.25f;
    public float offset;
    bool recorded;
    ManagedUpdate? loop;

    protected override void OnEnable()
    {
        loop = UnitLoop.Manager(GameObject.World);
        loop.Register(this);
    }

    protected override void OnDisable() => loop?.Unregister(this);

    public void ManageUpdate()
    {
        if (!recorded)
        {
            recorded = true;
            position = Transform.Position;
            offset = position.Y;
        }
        Transform.Position = new Vector3(position.X, offset + amount * MathF.Sin(GameObject.World.Time.GameTime), position.Z);
    }
}
