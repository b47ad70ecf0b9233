using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Sends a networked object's position and rotation at every network tick, with the velocity and turn
/// speed its owner feeds in, and moves the other clients' copies smoothly between them: a copy runs a
/// little behind the newest state and interpolates between the two it sits between, and when the next
/// state is late it carries on along the last velocity and turn for a short while.
/// </summary>
public class NetTransformSync : NetBehaviour, INetStreamed
{
    /// <summary>Seconds a copy runs behind the sender, in network ticks.</summary>
    public float delayTicks = 1.5f;
    /// <summary>Longest stretch a copy carries on past the newest state, in seconds.</summary>
    public float maxExtrapolation = 0.5f;
    /// <summary>Distance from the expected place beyond which a new state is taken as a jump, not a move.</summary>
    public float jumpDistance = 6f;

    Vector3 feedVelocity;
    float feedTurnSpeed;

    struct Snapshot
    {
        public float Time;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Velocity;
        public float TurnSpeed;
    }

    const int Capacity = 16;
    readonly Snapshot[] snapshots = new Snapshot[Capacity];
    int count, newest = -1;
    bool haveOffset;
    // The gap between the sender's clock and ours as used, and as last measured: the used one moves
    // towards the measured one slowly, so a better measurement speeds the copy up or slows it down by
    // a few percent instead of making it jump.
    float clockOffset, targetOffset, lastApply;
    /// <summary>Largest change of the copy's pace while it catches up with a new clock measurement.</summary>
    public float maxTimeWarp = 0.05f;

    /// <summary>The velocity and turn speed (degrees) the owner reports with its next state.</summary>
    public void SetSynchronizedValues(Vector3 velocity, float turnSpeed)
    {
        feedVelocity = velocity;
        feedTurnSpeed = turnSpeed;
    }

    /// <summary>States received and kept (diagnostics, tests).</summary>
    public int Received => count;

    public void OnStream(NetStream stream)
    {
        var world = GameObject.World;
        if (stream.IsWriting)
        {
            stream.Write(world.Time.UnscaledTime);
            stream.Write(Transform.Position);
            stream.Write(Transform.Rotation);
            stream.Write(feedVelocity);
            stream.Write(feedTurnSpeed);
            return;
        }
        float sent = stream.ReadFloat();
        var position = stream.ReadVector();
        var rotation = stream.ReadRotation();
        var velocity = stream.ReadVector();
        float turn = stream.ReadFloat();
        if (stream.Failed || !float.IsFinite(sent) || !Finite(position) || !Finite(velocity)) return;
        Receive(sent, position, rotation, velocity, turn, world.Time.UnscaledTime);
    }

    /// <summary>Takes one received state: sent at <paramref name="sentTime"/> on the sender's clock, arrived at <paramref name="now"/>.</summary>
    public void Receive(float sentTime, Vector3 position, Quaternion rotation, Vector3 velocity, float turnSpeed, float now)
    {
        if (newest >= 0 && sentTime <= snapshots[newest].Time) return; // late or repeated
        // A state far from where the last one was heading is a new start (a unit deployed at its spawn
        // point, or dropped in again after a death): the copy goes there at once instead of sliding
        // across the map from its old place.
        if (newest >= 0)
        {
            ref var last = ref snapshots[newest];
            var expected = last.Position + last.Velocity * MathF.Min(sentTime - last.Time, maxExtrapolation);
            if (Vector3.DistanceSquared(position, expected) > jumpDistance * jumpDistance)
            {
                count = 0;
                newest = -1;
            }
        }
        // The smallest gap between the two clocks is the one with the least delay on the way.
        float offset = now - sentTime;
        if (!haveOffset)
        {
            clockOffset = targetOffset = offset;
            lastApply = now;
        }
        else if (offset < targetOffset) targetOffset = offset;
        else targetOffset += 0.001f; // follows a slowly drifting clock
        haveOffset = true;
        newest = (newest + 1) % Capacity;
        snapshots[newest] = new Snapshot
        {
            Time = sentTime,
            Position = position,
            Rotation = Quaternion.Normalize(rotation),
            Velocity = velocity,
            TurnSpeed = float.IsFinite(turnSpeed) ? turnSpeed : 0f,
        };
        if (count < Capacity) count++;
        if (count == 1) Transform.SetPositionAndRotation(position, snapshots[newest].Rotation);
    }

    protected override void Update()
    {
        if (count == 0 || IsMineOrAlone) return;
        Apply(GameObject.World.Time.UnscaledTime);
    }

    bool IsMineOrAlone => View == null || View.Session == null || View.IsMine;

    float Interval
    {
        get
        {
            var session = GameObject.World.TryService<NetSession>();
            float rate = session != null && session.SendRate > 0f ? session.SendRate : 10f;
            return 1f / rate;
        }
    }

    /// <summary>Places the copy where the sender was a little while ago, as seen at <paramref name="now"/>.</summary>
    public void Apply(float now)
    {
        if (count == 0) return;
        float dt = MathF.Max(0f, now - lastApply);
        lastApply = now;
        clockOffset = MathX.MoveTowards(clockOffset, targetOffset, dt * maxTimeWarp);
        float renderTime = now - clockOffset - delayTicks * Interval;
        ref var last = ref snapshots[newest];
        Vector3 position;
        Quaternion rotation;
        if (renderTime >= last.Time)
        {
            float ahead = MathF.Min(renderTime - last.Time, maxExtrapolation);
            position = last.Position + last.Velocity * ahead;
            rotation = last.Rotation;
            if (count > 1 && last.TurnSpeed != 0f)
            {
                ref var before = ref snapshots[(newest - 1 + Capacity) % Capacity];
                float span = last.Time - before.Time;
                if (span > 1e-4f)
                {
                    float yawRate = MathX.DeltaAngle(Rotation3.ToEuler(before.Rotation).Y, Rotation3.ToEuler(last.Rotation).Y) / span;
                    rotation = Rotation3.AngleAxis(yawRate * ahead, Vector3.UnitY) * last.Rotation;
                }
            }
        }
        else
        {
            // The newest state older than the render time, and the one after it.
            int after = newest;
            int at = newest;
            for (int i = 1; i < count; i++)
            {
                int idx = (newest - i + Capacity) % Capacity;
                at = idx;
                if (snapshots[idx].Time <= renderTime) break;
                after = idx;
            }
            ref var a = ref snapshots[at];
            ref var b = ref snapshots[after];
            if (a.Time > renderTime || at == after)
            {
                position = a.Position;
                rotation = a.Rotation;
            }
            else
            {
                float t = (renderTime - a.Time) / MathF.Max(b.Time - a.Time, 1e-5f);
                position = Vector3.Lerp(a.Position, b.Position, t);
                rotation = Rotation3.Slerp(a.Rotation, b.Rotation, t);
            }
        }
        Transform.SetPositionAndRotation(position, rotation);
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
