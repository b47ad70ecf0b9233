using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>A weapon top: it turns with the unit's aim and returns to the pool soon after being let go.</summary>
public class CharacterTopAnimator : Behaviour, IManagedUpdated
{
    public CharacterControl? characterControl;
    /// <summary>Seconds spent detached from the unit.</summary>
    public float time;
    ManagedUpdate? loop;

    protected override void OnEnable()
    {
        time = 0f;
        characterControl = GetComponentInParent<CharacterControl>();
        loop = UnitLoop.Manager(GameObject.World);
        loop.Register(this);
    }

    protected override void OnDisable() => loop?.Unregister(this);

    public void ManageUpdate()
    {
        if (Transform.Parent == null)
        {
            time += GameObject.World.Time.DeltaTime;
            bool destroyed = characterControl != null && characterControl.Exists && characterControl.Health <= 0;
            if (time > (destroyed ? 0.1f : 1f)) GameObject.World.Service<ObjectPool>().Return(GameObject);
            return;
        }
        if (characterControl != null) Transform.Rotation = characterControl.topRotation;
    }
}
