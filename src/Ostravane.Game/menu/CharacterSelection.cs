using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The unit screen: the chosen legs and weapon top, the legs' speed and shield for the bars, and the drop
/// into play at the player's spawn point. Online the choice confirms itself
/// <see cref="AutoConfirmSeconds"/> after the screen opened; offline it waits for the player.
/// </summary>
public class CharacterSelection : Behaviour
{
    public const float AutoConfirmSeconds = 15f;
    /// <summary>How far from its spawn point a unit lands, in a random direction.</summary>
    public const float SpawnScatter = 2f;

    public CharacterSetup.Legs currentLegs;
    public CharacterSetup.Tops currentTops;
    public CharacterControl? characterControl;
    public bool player1 = true;
    public float currentSpeed;
    public float currentShields;
    public CustomButton? defaultLegs;
    public CustomButton? defaultTop;
    /// <summary>Unscaled time at which the choice confirms itself online.</summary>
    public float enabledTime;

    /// <summary>Run after every pick, for what shows the choice (the preview).</summary>
    public event Action<CharacterSelection>? Changed;

    sealed class State
    {
        // One idle instance of each legs template, read for its figures; never shown.
        public readonly Dictionary<string, ICharacterBase> specimens = new(StringComparer.Ordinal);
    }

    Action<int>? loaded;

    protected override void Awake()
    {
        loaded = _ => SceneLoaded();
        GameObject.World.Scenes.SceneLoaded += loaded;
        ResetToDefault();
    }

    protected override void OnDestroy()
    {
        if (loaded != null) GameObject.World.Scenes.SceneLoaded -= loaded;
    }

    void SceneLoaded()
    {
        if (PhotonNetworkManager.instance?.gm != PhotonNetworkManager.GameMode.versus) ResetToDefault();
    }

    protected override void OnEnable()
    {
        if (PhotonNetworkManager.instance?.gm == PhotonNetworkManager.GameMode.wave) ResetToDefault();
        enabledTime = Time.UnscaledTime + AutoConfirmSeconds;
        var net = GameObject.World.TryService<NetSession>();
        if (net != null && net.IsConnected) characterControl = LocalUnit();
    }

    protected override void Update()
    {
        if (Time.UnscaledTime <= enabledTime) return;
        var net = GameObject.World.TryService<NetSession>();
        if (net != null && !net.OfflineMode) PlayerReady();
    }

    static CharacterControl? LocalUnit()
    {
        var unit = PlayerControl.LocalPlayerTransform;
        return unit != null && unit.Exists ? unit.GameObject.GetComponent<CharacterControl>() : null;
    }

    /// <summary>Picks the legs (an undefined value keeps the last pick) and reads their speed and shield again.</summary>
    public void SelectLegs(int legReference)
    {
        if (Enum.IsDefined(typeof(CharacterSetup.Legs), legReference)) currentLegs = (CharacterSetup.Legs)legReference;
        var legs = LegsOf(currentLegs);
        if (legs != null)
        {
            currentSpeed = legs.GetNormalSpeed;
            currentShields = legs.GetMaxHealth;
        }
        Changed?.Invoke(this);
    }

    /// <summary>Picks the weapon top; an undefined value keeps the last pick.</summary>
    public void SelectTop(int topReference)
    {
        if (Enum.IsDefined(typeof(CharacterSetup.Tops), topReference)) currentTops = (CharacterSetup.Tops)topReference;
        Changed?.Invoke(this);
    }

    /// <summary>Makes the default buttons the remembered choice, so they pick themselves the next time the screen opens.</summary>
    public void ResetToDefault()
    {
        CustomButton.legsButton = defaultLegs;
        CustomButton.topButton = defaultTop;
    }

    /// <summary>Drops the chosen unit into play at the spawn point of the player's seat.</summary>
    public void PlayerReady()
    {
        var unit = characterControl != null && characterControl.Exists ? characterControl : LocalUnit();
        var follow = CameraFollowPlayer.playerCameraFollow;
        if (follow != null) follow.overridePosition = null;
        if (unit == null) return;
        characterControl = unit;
        var net = GameObject.World.TryService<NetSession>();
        int seat = net != null && net.InRoom ? net.LocalPlayer.GetIndex() : 0;
        var at = SpawnPosition(seat) ?? unit.Transform.Position;
        unit.EnableCharacter(currentLegs, currentTops, at + GameSetup.RandomOffset(SpawnScatter), Quaternion.Identity);
        GC.Collect();
    }

    /// <summary>The spawn point of a seat (the first one when the stage has fewer); null on a stage without player spawns.</summary>
    public static Vector3? SpawnPosition(int seat)
    {
        var spawn = PlayerSpawn.instance;
        if (spawn == null || spawn.spawnPoints.Length == 0) return null;
        var point = (uint)seat < (uint)spawn.spawnPoints.Length ? spawn.spawnPoints[seat] : spawn.spawnPoints[0];
        return point != null && point.Exists ? point.Position : null;
    }

    /// <summary>Takes the unit out of play.</summary>
    public void PlayerDisable()
    {
        var unit = characterControl ?? LocalUnit();
        if (unit == null) return;
        if (unit.destructible != null) unit.destructible.alive = false;
        unit.isUsingSpecial = false;
        unit.specialView = false;
    }

    /// <summary>The legs that the unit's assembly mounts for a legs value, as the unit would carry them.</summary>
    ICharacterBase? LegsOf(CharacterSetup.Legs legs)
    {
        var setup = (characterControl ?? LocalUnit())?.characterSetup;
        var template = setup != null ? setup.GetLegTemplate(legs) : LegTemplates.NameOf(legs);
        if (template == null) return null;
        var specimens = WorldState<State>.In(GameObject.World).specimens;
        if (specimens.TryGetValue(template, out var known) && known.GetObject.Exists) return known;
        if (!Templates.Contains(template)) LegTemplates.Register();
        var go = Templates.Instantiate(template, new Vector3(0f, -10000f, 0f), Quaternion.Identity, null, active: false);
        var found = go?.GetComponent<ICharacterBase>();
        if (go == null || found == null) return null;
        go.DontDestroyOnLoad();
        specimens[template] = found;
        return found;
    }
}
