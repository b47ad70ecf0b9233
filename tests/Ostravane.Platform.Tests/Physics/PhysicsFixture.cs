using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests.Physics;

/// <summary>A fresh world per test, with helpers that place colliders.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected readonly World World = new() { RethrowComponentErrors = true };

    protected PhysicsWorld Space => World.Service<PhysicsWorld>();

    /// <summary>One fixed step (the default 50 Hz) per call.</summary>
    protected void FixedSteps(int steps = 1)
    {
        for (int i = 0; i < steps; i++) World.Step(World.Time.FixedDeltaTime);
    }

    protected static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    protected static SphereCollider Sphere(string name, Vector3 position, float radius, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        return sphere;
    }

    protected static CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.IsTrigger = trigger;
        return capsule;
    }

    public void Dispose()
    {
        World.Dispose();
        GC.SuppressFinalize(this);
    }
}
