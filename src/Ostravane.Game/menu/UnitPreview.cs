/*
 * Follows a CharacterSelection while enabled and rebuilds the displayed unit when its legs or top
 * differ from those on show. Show takes both objects from the world's ObjectPool, parenting the
 * legs to a holder that Update turns and the top to the legs' mount, so one rotation carries both.
 * Disabling only unsubscribes; the next enable calls Show to catch up with changes missed
 * meanwhile.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The unit screen's preview: the chosen legs with the chosen top on them, taken from the same pool as
/// the units in play, turning slowly on its table.
/// </summary>
public class UnitPreview : Behaviour
{
    /// <summary>Degrees per second, unscaled.</summary>
    public float turnSpeed = 30f;
    public CharacterSelection? selection;

    GameObject? legs, top;
    CharacterSetup.Legs shownLegs;
    CharacterSetup.Tops shownTop;
    Action<CharacterSelection>? changed;
    Transform? turning;

    /// <summary>The legs on show, if any.</summary>
    public GameObject? Legs => legs;
    /// <summary>The top on show, if any.</summary>
    public GameObject? Top => top;

    protected override void OnEnable()
    {
        if (selection == null) return;
        changed ??= Show;
        // Removing first keeps a single subscription should this run twice without OnDisable
        // between.
        selection.Changed -= changed;
        selection.Changed += changed;
        Show(selection);
    }

    protected override void OnDisable()
    {
        if (selection != null && changed != null) selection.Changed -= changed;
    }

    protected override void Update()
    {
        // Unscaled time keeps it turning while game time is paused; at 30 degrees per second a
        // full turn takes 12 seconds.
        if (turning != null) turning.Rotate(new Vector3(0f, turnSpeed * Time.UnscaledDeltaTime, 0f), world: false);
    }

    void Show(CharacterSelection chosen)
    {
        // Both parts must exist and match, so a build that stopped after the legs is retried even
        // for an unchanged choice.
        if (legs != null && legs.Exists && shownLegs == chosen.currentLegs && top != null && top.Exists && shownTop == chosen.currentTops) return;
        if (turning == null)
        {
            var holder = new GameObject("Turning");
            holder.Transform.SetParent(Transform, false);
            holder.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
            holder.Transform.LocalRotation = Rotation3.Euler(0f, 200f, 0f);
            turning = holder.Transform;
        }
        var pool = GameObject.World.Service<ObjectPool>();
        // The top hangs from the legs' mount, so it goes back before its parent does.
        if (top != null && top.Exists) pool.Return(top);
        if (legs != null && legs.Exists) pool.Return(legs);
        // Cleared so that an early return below leaves no reference to an object already given
        // back.
        top = legs = null;
        LegTemplates.Register();
        TopTemplates.Register();
        shownLegs = chosen.currentLegs;
        shownTop = chosen.currentTops;
        legs = pool.Take(LegTemplates.NameOf(shownLegs), turning.Position, turning.Rotation, turning);
        if (legs == null) return;
        legs.Transform.LocalPosition = Vector3.Zero;
        legs.Transform.LocalRotation = Quaternion.Identity;
        var mount = legs.GetComponent<ICharacterBase>()?.GetMount;
        if (mount == null) return;
        // The top's enum value indexes UnitData.TopSlots, so their orders must agree.
        top = pool.Take(TopTemplates.NameOf(UnitData.TopSlots[(int)shownTop]), mount.Position, mount.Rotation, mount);
        if (top == null) return;
        top.Transform.LocalPosition = Vector3.Zero;
        top.Transform.LocalRotation = Quaternion.Identity;
        top.Transform.LocalScale = Vector3.One;
    }
}
