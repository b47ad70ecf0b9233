using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Turns the unit invisible to its enemies while it burns its charge: bots and target search look past
/// it, the owner sees it in the cloak material and everybody else in the remote one, without name or shadow.
/// </summary>
public sealed class Cloak : Special, IManagedUpdated
{
    public Renderer[] modelRenderer = Array.Empty<Renderer>();
    public Material? cloakMaterial;
    public Material? cloakRemoteMaterial;
    public GameObject? flare;
    public Renderer? shadowProjector;
    public Renderer? lightProjector;
    /// <summary>The unit's name label.</summary>
    public GameObject? playerNameCharacter;
    /// <summary>The renderers' own materials, put back when the cloak ends.</summary>
    public Material?[] sharedMaterials = Array.Empty<Material?>();

    Destructible? destructible;
    /// <summary>Cloaks every painted part of the unit the top sits on (legs included), taken as the cloak switches on.</summary>
    public bool coverWholeUnit;
    readonly List<DestructibleFlashRenderer> painted = new(16);

    /// <summary>The unit's painted parts as they are now, with the materials they wear now.</summary>
    void TakeUnitRenderers()
    {
        painted.Clear();
        destructible!.GetComponentsInChildren(painted);
        if (modelRenderer.Length != painted.Count) modelRenderer = new Renderer[painted.Count];
        int n = 0;
        for (int i = 0; i < painted.Count; i++)
            if (painted[i].GetComponent<Renderer>() is { } r) modelRenderer[n++] = r;
        if (n != modelRenderer.Length) Array.Resize(ref modelRenderer, n);
        if (sharedMaterials.Length != modelRenderer.Length) sharedMaterials = new Material?[modelRenderer.Length];
        for (int i = 0; i < modelRenderer.Length; i++) sharedMaterials[i] = modelRenderer[i].SharedMaterial;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (sharedMaterials.Length != modelRenderer.Length) sharedMaterials = new Material?[modelRenderer.Length];
        for (int i = 0; i < modelRenderer.Length; i++) sharedMaterials[i] = modelRenderer[i].SharedMaterial;
        playerNameCharacter = characterControl?.playerName;
        destructible = GetComponentInParent<Destructible>();
        loop!.Register(this);
    }

    protected override void OnDisable()
    {
        loop?.Unregister(this);
        if (characterControl != null && destructible != null) destructible.hidden = false;
    }

    public override bool UseSpecial(Vector3 origin, Vector3 direction, Vector3 targetPosition) => Toggle();

    public void ManageUpdate()
    {
        // A top detached at the unit's death no longer cloaks it.
        if (Transform.Parent == null)
        {
            characterControl = null;
            return;
        }
        var unit = characterControl;
        if (unit == null || destructible == null) return;
        unit.specialView = unit.isUsingSpecial;
        bool owner = unit.OwnedHere;
        if (unit.isUsingSpecial && !destructible.hidden)
        {
            ActivateCue();
            if (coverWholeUnit) TakeUnitRenderers();
            destructible.hidden = true;
            flare?.SetActive(false);
            if (lightProjector != null) lightProjector.Enabled = false;
            var look = owner ? cloakMaterial : cloakRemoteMaterial;
            for (int i = 0; i < modelRenderer.Length; i++) modelRenderer[i].SharedMaterial = look;
            if (!owner)
            {
                playerNameCharacter?.SetActive(false);
                if (shadowProjector != null) shadowProjector.Enabled = false;
            }
        }
        else if (!unit.isUsingSpecial && destructible.hidden)
        {
            DeactivateCue();
            destructible.hidden = false;
            if (lightProjector != null) lightProjector.Enabled = true;
            flare?.SetActive(true);
            for (int i = 0; i < modelRenderer.Length; i++) modelRenderer[i].SharedMaterial = sharedMaterials[i];
            if (!owner)
            {
                playerNameCharacter?.SetActive(true);
                if (shadowProjector != null) shadowProjector.Enabled = true;
            }
        }
        Drain();
    }
}
