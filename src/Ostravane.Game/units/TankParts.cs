using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>A trigger in front of a tank: a fast tank runs soldiers over, its own side's included.</summary>
public class Bumper : Behaviour
{
    public CharacterControl? characterControl;
    public CharacterSoldierAnimator? soldierAnimator;
    public Destructible? localDestructible;
    public bool active;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!active) return;
        var target = other.GameObject;
        var unit = target.GetComponentInParent<CharacterControl>();
        if (unit != null && unit != characterControl && unit.characterSetup?.iCharacterBase is CharacterSoldierAnimator soldier)
        {
            soldierAnimator = soldier;
            // As a missile's hit: the master client counts it against the soldier.
            MissileParticleSpawner.instance?.Hit(unit.GameObject);
            return;
        }
        // Scenery gives way on every client alike: the missile's hit handling damages it locally.
        if (target.GetComponent<LocalDestructible>() != null) MissileParticleSpawner.instance?.Hit(target);
    }
}

/// <summary>Scrolls a tank's track texture by the distance the tank covers, and steps its track links with it.</summary>
public class Roll_Tank_Tracks : Behaviour
{
    public float scrollSpeed = 18f;
    public Vector3 oldPosition, newPosition;
    public float distance;
    public float offset;
    public Renderer? rend;
    /// <summary>The track links that run along with the texture, and the spacing they repeat at.</summary>
    public Transform[] links = Array.Empty<Transform>();
    public float linkSpacing = 0.3f;
    float[] linkStart = Array.Empty<float>();
    float linkPhase;
    bool first = true;

    // Where the links rest, taken when the tracks wake (a pooled tank's tracks wake while the stage loads).
    protected override void Awake()
    {
        linkStart = new float[links.Length];
        for (int i = 0; i < links.Length; i++) linkStart[i] = links[i].LocalPosition.Z;
    }

    protected override void Update()
    {
        if (first)
        {
            first = false;
            oldPosition = Vector3.Zero;
            rend = GetComponent<Renderer>();
        }
        newPosition = Transform.Position;
        distance = Vector3.Distance(oldPosition, newPosition);
        // A jump (respawn, first frame) is not driving.
        if (distance > 5f) distance = 0f;
        oldPosition = newPosition;
        offset = (offset + distance * scrollSpeed * GameObject.World.Time.DeltaTime) % 10f;
        if (rend?.SharedMaterial?.MainTexture != null) rend.Material.MainTextureOffset = new Vector2(0f, offset);
        if (linkSpacing <= 0f) return;
        linkPhase = (linkPhase + distance) % linkSpacing;
        for (int i = 0; i < links.Length; i++)
        {
            float z = linkStart[i] - linkPhase;
            var p = links[i].LocalPosition;
            links[i].LocalPosition = new Vector3(p.X, p.Y, z);
        }
    }
}
