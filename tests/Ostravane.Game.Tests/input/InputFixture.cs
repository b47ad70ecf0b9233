using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

/// <summary>
/// A world with scripted devices, a menu controller (its state set by hand) and one player unit: a
/// transform with a collider, its player control and whatever provider a test adds.
/// </summary>
sealed class InputFixture : IDisposable
{
    readonly GameScope scope = new();

    public InputFixture(float stickDeadZone = 0f)
    {
        var bindings = InputBindings.Defaults();
        bindings.StickDeadZone = stickDeadZone;
        Input = new InputService(Devices, bindings);
        World.SetService(Input);
        Menu = new GameObject("Menu").AddComponent<MenuController>();
        Menu.menuState = MenuController.MenuState.GamePlay;
        Unit = new GameObject("Local_Player1", active: false) { Tag = PlayerUnitTemplate.PlayerTag };
        Unit.AddComponent<SphereCollider>().Radius = 0.5f;
    }

    public World World => scope.World;
    public HeadlessInput Devices { get; } = new();
    public InputService Input { get; }
    public MenuController Menu { get; }
    public GameObject Unit { get; }

    public T Provider<T>() where T : Behaviour, new()
    {
        var provider = Unit.AddComponent<T>();
        Unit.SetActive(true);
        return provider;
    }

    /// <summary>An enemy in the registry: health and a collider of radius 0.5 at <paramref name="at"/>.</summary>
    public Destructible Enemy(Vector3 at, string name = "Bot")
    {
        var go = new GameObject(name) { Tag = "Bot" };
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        var d = go.AddComponent<Destructible>();
        GameSetup.destructibles.Add(d);
        return d;
    }

    /// <summary>A wall: a box collider of the given size centred at <paramref name="at"/>.</summary>
    public GameObject Wall(Vector3 at, Vector3 size)
    {
        var go = new GameObject("Wall");
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>One frame of <paramref name="seconds"/>: the devices are read, then everything updates.</summary>
    public void Frame(float seconds = 0.02f) => World.Step(seconds);

    public IDisposable Listen(List<string> lines) => scope.Listen(lines);

    public void Dispose() => scope.Dispose();
}
