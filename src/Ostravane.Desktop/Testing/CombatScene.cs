using System.Numerics;
using Ostravane.Game;
using Ostravane.Platform;

namespace Ostravane.Desktop.Testing;

/// <summary>
/// A fight to look at and to time in the window: a versus stage seen from the play camera over the first
/// seat, four player units on one side and sixteen enemy units on the other, every legs and every top,
/// firing at each other without pause. Nobody dies, so the fight stays the same for as long as it runs.
/// </summary>
static class CombatScene
{
    const int Players = 4, Enemies = 16;

    public static bool Build(World world, int map)
    {
        if (!StageViewer.Show(world, map, StageView.Play, day: true)) return false;
        PhotonGameManager.gameStarted = PhotonGameManager.Running;
        // In play, as a player sees a fight: the hologram disc open, the play screen's panel up.
        MenuController.instance?.UpdateVisibility(MenuController.MenuState.GamePlay);
        var seat = world.Find(GameScenes.SpawnPointName + 0)?.Transform;
        var centre = seat?.Position ?? Vector3.Zero;
        var forward = seat != null ? seat.Forward with { Y = 0f } : Vector3.UnitZ;
        forward = forward.LengthSquared() > 0.01f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        // Round the seat, where the play camera looks: the players on the left, the enemies on the right.

        var legs = Enum.GetValues<CharacterSetup.Legs>();
        var tops = Enum.GetValues<CharacterSetup.Tops>();
        var healths = new List<Destructible>();
        for (int i = 0; i < Players + Enemies; i++)
        {
            bool player = i < Players;
            int row = player ? i : (i - Players) / 2;
            int column = player ? 0 : (i - Players) % 2;
            int rows = player ? Players : Enemies / 2;
            var aim = player ? side : -side;
            var at = centre + side * (player ? -4.5f : 3.5f + column * 2f) + forward * ((row - rows / 2f) * 1.6f);
            at = Sample(world, at);
            var go = Templates.Instantiate(PlayerUnitTemplate.Name, at, Quaternion.Identity, active: false);
            if (go == null) return false;
            var script = go.AddComponent<ScriptedControl>();
            // Fire all the time, sidestepping a little, turning the top across the other line and back.
            script.script =
            [
                ScriptedControl.Fire(1.5f, aim + forward * 0.4f) with { Move = forward * 0.3f },
                ScriptedControl.Fire(1.5f, aim - forward * 0.4f) with { Move = -forward * 0.3f },
            ];
            script.loop = true;
            go.SetActive(true);
            go.Tag = player ? PlayerUnitTemplate.PlayerTag : CharacterSetup.BotTag;
            var unit = go.GetComponent<CharacterControl>()!;
            unit.controlType = player ? CharacterControl.ControlType.Player : CharacterControl.ControlType.AI;
            unit.controllerProxy = script;
            unit.EnableCharacter(legs[i % legs.Length], tops[i % tops.Length], at, Rotation3.Look(aim, Vector3.UnitY));
            if (unit.destructible != null) healths.Add(unit.destructible);
        }
        new GameObject("Combat scene keeper").AddComponent<Keeper>().healths = healths.ToArray();
        Log.Info($"combat scene: {Players} player units and {Enemies} enemy units firing on map {map}");
        return true;
    }

    static Vector3 Sample(World world, Vector3 at)
    {
        var nav = world.TryService<Navigation>();
        return nav != null && nav.HasStage && nav.SamplePosition(at, out var hit, 6f) ? hit.Position : at;
    }

    /// <summary>Keeps the match running (there is no room to run its clock) and every unit at full health.</summary>
    sealed class Keeper : Behaviour
    {
        public Destructible[] healths = [];

        protected override void Update()
        {
            PhotonGameManager.gameStarted = PhotonGameManager.Running;
            foreach (var h in healths)
                if (h.health < h.maxHealth) h.health = h.maxHealth;
        }
    }
}
