using System.Numerics;
using Ostravane.Game;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Desktop.Testing;

/// <summary>
/// Practice targets for trying the controls by hand: once the player's own unit has been in play a
/// moment, a few bots land across the upper middle of the view and take fifty times the usual beating.
/// They stand still; the first one turns to the player's unit and fires a short burst every few seconds,
/// so the health bar has something to show, and the others fire across the view at the first one. The
/// player's controls stay the player's.
/// </summary>
sealed class ScriptedRange
{
    /// <summary>Where in the view the bots stand: the height, and the spacing across, as shares of the view.</summary>
    const float Up = 0.66f, Apart = 0.2f;
    /// <summary>Ahead of the unit when there is no camera to look through.</summary>
    const float Ahead = 6f;
    /// <summary>Practice bots last this many times longer than a bot of their kind.</summary>
    const int Tougher = 50;
    /// <summary>The first bot's rhythm at the player: quiet, then a burst.</summary>
    const float Quiet = 3.5f, Burst = 0.4f;
    /// <summary>The others' rhythm at the first bot.</summary>
    const float CrossQuiet = 1.2f, CrossBurst = 1f;

    /// <summary>Seconds in play before the bots land, so the view has settled on the unit.</summary>
    const float Settle = 1.5f;

    readonly int count;
    bool placed;
    float inPlaySince = -1f;
    readonly List<(Destructible Health, int Full)> bots = new();
    ScriptedControl? shooter;

    public ScriptedRange(int count) => this.count = count;

    /// <summary>The bots have landed.</summary>
    public bool Placed => placed;

    // The shooter turns to wherever the player's unit is now.
    void Track()
    {
        var unit = PlayerControl.LocalPlayerTransform;
        if (shooter == null || !shooter.Exists || unit == null || !unit.Exists || shooter.script.Length < 2) return;
        var toward = (unit.Position - shooter.Transform.Position) with { Y = 0f };
        if (toward.LengthSquared() < 0.01f) return;
        toward = Vector3.Normalize(toward);
        shooter.script[0] = ScriptedControl.Turn(Quiet, toward);
        shooter.script[1] = ScriptedControl.Fire(Burst, toward);
    }

    // Where a point of the view meets the ground at the unit's height; straight ahead without a camera.
    static Vector3 OnGround(Camera? eye, Vector2 viewport, Vector3 unit)
    {
        if (eye == null || !eye.Exists) return unit + Vector3.UnitZ * Ahead;
        var ray = eye.ViewportPointToRay(viewport);
        if (ray.Direction.Y > -0.05f) return unit + Vector3.UnitZ * Ahead;
        return ray.GetPoint((unit.Y - ray.Origin.Y) / ray.Direction.Y);
    }

    public void Run(World world)
    {
        // The landing gives a unit its health: the practice bots get theirs once they stand.
        foreach (var (health, full) in bots)
            if (health.Exists && health.alive && health.maxHealth < full) health.SetMaxHealth(full);
        Track();
        if (placed || SceneLoader.loading || world.Scenes.IsLoading) return;
        if (PhotonGameManager.gameStarted != PhotonGameManager.Running) return;
        if (MenuController.instance is not { menuState: MenuController.MenuState.GamePlay }) return;
        var unit = PlayerControl.LocalPlayerTransform?.GameObject.GetComponent<CharacterControl>();
        var net = world.Service<NetSession>();
        if (unit == null || unit.destructible is not { alive: true } || !net.InRoom) return;
        float now = world.Time.UnscaledTime;
        if (inPlaySince < 0f) inPlaySince = now;
        if (now - inPlaySince < Settle) return;
        placed = true;

        var at = unit.Transform.Position;
        var eye = Player1Camera.instance;
        CharacterControl? first = null;
        for (int i = 0; i < count; i++)
        {
            // Left and right of the unit, then further out, across the upper middle of the view.
            int step = (i / 2 + 1) * (i % 2 == 0 ? -1 : 1);
            var spot = ScriptedDuel.Sample(world, OnGround(eye, new Vector2(0.5f + step * Apart, Up), at));
            var toward = Vector3.Normalize((at - spot) with { Y = 0f });
            // The others fire at the first one, each a little after the one before.
            var atShooter = first != null ? Vector3.Normalize((first.Transform.Position - spot) with { Y = 0f }) : toward;
            ScriptedControl.Step[] steps = i == 0
                ? [ScriptedControl.Turn(Quiet, toward), ScriptedControl.Fire(Burst, toward)]
                : [ScriptedControl.Turn(CrossQuiet + i * 0.4f, atShooter), ScriptedControl.Fire(CrossBurst, atShooter)];
            var bot = ScriptedDuel.Bot(net, spot, toward, CharacterSetup.Legs.Biped_Med, CharacterSetup.Tops.VulcanCQC, steps);
            if (bot == null) continue;
            bot.GameObject.GetComponent<ScriptedControl>()!.loop = true;
            if (i == 0)
            {
                shooter = bot.GameObject.GetComponent<ScriptedControl>()!;
                first = bot;
            }
            if (bot.destructible is { } health) bots.Add((health, health.maxHealth * Tougher));
            Log.Info($"range: bot {i + 1} at {spot}, the unit at {at}");
        }
    }
}
