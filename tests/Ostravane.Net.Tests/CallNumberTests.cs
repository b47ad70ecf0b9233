using System.Numerics;
using Ostravane.Platform;
using Ostravane.Protocol;

namespace Ostravane.Net.Tests;

/// <summary>A view with one call of another name than <see cref="Shots"/>, to be numbered where an old name was.</summary>
public sealed class Flares : Behaviour, INetCalls
{
    public const string Template = "test-flares";
    public const string FlareCall = "Flare";
    public readonly List<int> Seen = new();

    static Flares() => Templates.Register(Template, go => { go.AddComponent<NetView>(); go.AddComponent<Flares>(); });
    public static void Ensure() { }

    public void DeclareCalls(NetCallTable calls) => calls.Add<Flares>(FlareCall, static (f, c) => f.Seen.Add(c.Int(0)));
}

/// <summary>
/// The room's call numbers belong to names only while something declares them: numbers come back when
/// their last declaration goes, a player who churns junk names cannot use them up, and a number given
/// to a new name means that name on every client.
/// </summary>
public class CallNumberTests
{
    // In a room of four, each player may hold a quarter of the room's numbers.
    const int Share = WireLimits.MaxRoomCallNames / 4;

    /// <summary>Declares <paramref name="count"/> junk names, 64 to a view of the client's own block, from view number 900 on.</summary>
    static void DeclareJunk(TestClient c, string prefix, int count)
    {
        var w = new WireWriter();
        int block = c.Session.LocalActor * ViewIds.ActorBlock + 899;
        for (int v = 0; v * WireLimits.MaxCallNames < count; v++)
        {
            var names = new List<string>();
            for (int i = v * WireLimits.MaxCallNames; i < Math.Min(count, (v + 1) * WireLimits.MaxCallNames); i++) names.Add($"{prefix}{i}");
            new AcceptCallsMessage { ViewId = block + 1 + v, Names = names }.Write(w);
            c.Do(s => s.SendRaw(w.Span));
        }
    }

    static Shots ShotsOn(TestClient c, string name) => c.World.Find(name)!.GetComponent<Shots>()!;

    [Fact]
    public void A_player_who_declares_junk_leaves_and_rejoins_over_and_over_leaves_the_room_able_to_number_the_games_calls()
    {
        Shots.Ensure();
        using var cluster = new Cluster();
        var a = cluster.InRoom("a");
        var rogue = cluster.InRoom("rogue");
        const int rounds = 6;
        for (int round = 0; round < rounds; round++)
        {
            // Its share is numbered; what passes its share is refused.
            long over = cluster.Server.Counters.OverLimit;
            DeclareJunk(rogue, $"junk{round}-", Share + WireLimits.MaxCallNames);
            string last = $"junk{round}-{Share - 1}";
            Assert.True(cluster.RunUntil(() => a.Session.CallNumber(last) > 0 && cluster.Server.Counters.OverLimit > over), $"round {round}: the room did not number the junk");
            Assert.Equal(0, a.Session.CallNumber($"junk{round}-{Share}"));
            rogue.Do(s => s.LeaveRoom());
            Assert.True(cluster.RunUntil(() => !rogue.Session.InRoom));
            cluster.JoinOrCreate(rogue, 1, 4);
            Assert.True(cluster.RunUntil(() => rogue.Session.InRoom));
        }
        Assert.True(cluster.ServerLogged("share of 256 of the room's numbers"));
        rogue.Do(s => s.LeaveRoom());
        Assert.True(cluster.RunUntil(() => !rogue.Session.InRoom));

        // Past the room's numbers one and a half times over, the game's own call is numbered and carried.
        var b = cluster.InRoom("b");
        var go = a.Do(s => s.Instantiate(Shots.Template, Vector3.Zero, Quaternion.Identity))!;
        var view = go.GetComponent<NetView>()!;
        Assert.True(cluster.RunUntil(() => b.World.Find(go.Name) != null && a.Session.CallNumber(Shots.ShotCall) > 0 && b.Session.CallNumber(Shots.ShotCall) > 0));
        Assert.Equal(a.Session.CallNumber(Shots.ShotCall), b.Session.CallNumber(Shots.ShotCall));
        a.Do(_ => view.Rpc(Shots.ShotCall, CallTarget.Others, 5));
        Assert.True(cluster.RunUntil(() => ShotsOn(b, go.Name).Seen.Count == 1));
        Assert.StartsWith("1: 5 ", ShotsOn(b, go.Name).Seen[0]);
    }

    [Fact]
    public void A_freed_number_given_to_a_new_name_runs_the_new_method_everywhere_and_joiners_get_the_table_with_its_holes()
    {
        Shots.Ensure();
        Flares.Ensure();
        using var cluster = new Cluster();
        var a = cluster.InRoom("a");
        var b = cluster.InRoom("b");
        var shots = a.Do(s => s.Instantiate(Shots.Template, Vector3.Zero, Quaternion.Identity))!;
        Assert.True(cluster.RunUntil(() => b.Session.CallNumber(Shots.ShotCall) > 0));
        int shot = b.Session.CallNumber(Shots.ShotCall);

        // Every other number is held by junk names, each player up to its share, so the one Shot frees
        // is the only one left.
        var rogue = cluster.InRoom("rogue");
        var filler = cluster.InRoom("filler");
        DeclareJunk(a, "a", Share - 1);
        DeclareJunk(b, "b", Share);
        DeclareJunk(filler, "filler", Share);
        DeclareJunk(rogue, "junk", Share);
        Assert.True(cluster.RunUntil(() => b.Session.CallNumber("a254") > 0 && b.Session.CallNumber("b255") > 0
            && b.Session.CallNumber("filler255") > 0 && b.Session.CallNumber("junk255") > 0));
        a.Do(s => s.Destroy(shots));
        Assert.True(cluster.RunUntil(() => b.World.Find(shots.Name) == null));

        var flares = a.Do(s => s.Instantiate(Flares.Template, Vector3.Zero, Quaternion.Identity))!;
        Assert.True(cluster.RunUntil(() => b.Session.CallNumber(Flares.FlareCall) > 0 && b.World.Find(flares.Name) != null));
        Assert.Equal(shot, b.Session.CallNumber(Flares.FlareCall));
        Assert.Equal(shot, a.Session.CallNumber(Flares.FlareCall));
        Assert.Equal(0, b.Session.CallNumber(Shots.ShotCall));
        Assert.Equal(0, a.Session.CallNumber(Shots.ShotCall));
        a.Do(_ => flares.GetComponent<NetView>()!.RpcBuffered(Flares.FlareCall, CallTarget.Others, 9));
        Assert.True(cluster.RunUntil(() => b.World.Find(flares.Name)!.GetComponent<Flares>()!.Seen.Count == 1));
        Assert.Equal(new[] { 9 }, b.World.Find(flares.Name)!.GetComponent<Flares>()!.Seen);

        // The rogue leaves: its numbers are holes in the table a joiner gets, and the kept call reaches it.
        rogue.Do(s => s.LeaveRoom());
        Assert.True(cluster.RunUntil(() => !rogue.Session.InRoom));
        cluster.RunFor(50);
        var c = cluster.InRoom("c");
        Assert.True(cluster.RunUntil(() => c.World.Find(flares.Name)?.GetComponent<Flares>()?.Seen.Count == 1));
        Assert.Equal(shot, c.Session.CallNumber(Flares.FlareCall));
        Assert.Equal(0, c.Session.CallNumber("junk0"));
        Assert.Equal(0, c.Session.CallNumber(Shots.ShotCall));

        // Shot is numbered again (by the joiner: the others hold their shares), on a number the joiner
        // heard of as a hole, and carried to everybody.
        var again = c.Do(s => s.Instantiate(Shots.Template, Vector3.Zero, Quaternion.Identity))!;
        Assert.True(cluster.RunUntil(() => a.World.Find(again.Name) != null && b.World.Find(again.Name) != null
            && c.Session.CallNumber(Shots.ShotCall) > 0 && a.Session.CallNumber(Shots.ShotCall) > 0 && b.Session.CallNumber(Shots.ShotCall) > 0));
        Assert.Equal(b.Session.CallNumber(Shots.ShotCall), c.Session.CallNumber(Shots.ShotCall));
        Assert.Equal(a.Session.CallNumber(Shots.ShotCall), c.Session.CallNumber(Shots.ShotCall));
        Assert.NotEqual(shot, c.Session.CallNumber(Shots.ShotCall));
        c.Do(_ => again.GetComponent<NetView>()!.Rpc(Shots.ShotCall, CallTarget.Others, 4));
        Assert.True(cluster.RunUntil(() => ShotsOn(a, again.Name).Seen.Count == 1 && ShotsOn(b, again.Name).Seen.Count == 1));
        Assert.StartsWith("1: 4 ", ShotsOn(b, again.Name).Seen[0]);
        Assert.Empty(b.World.Find(flares.Name)!.GetComponent<Flares>()!.Seen.Skip(1));
        Assert.Empty(c.World.Find(flares.Name)!.GetComponent<Flares>()!.Seen.Skip(1));
    }
}

/// <summary>The room's numbering on its own: which number a name gets back, and what keeps a number from going to another.</summary>
public class RoomCallNumberTests
{
    [Fact]
    public void A_kept_call_keeps_its_number_and_a_name_declared_again_gets_its_old_number_while_it_is_free()
    {
        var room = new Ostravane.Server.ServerRoom("r", "1", 4);
        var announce = new List<int>();
        for (int i = 0; i < WireLimits.MaxRoomCallNames; i++) Assert.Equal(i + 1, room.HoldCallName($"n{i}", announce));
        Assert.Equal(WireLimits.MaxRoomCallNames, announce.Count);
        Assert.Equal(0, room.HoldCallName("extra", announce));

        // n0's number is held by a kept call after its declaration goes; n1's and n2's are free.
        room.HoldCallId(1);
        room.ReleaseCallName("n0");
        room.ReleaseCallName("n1");
        room.ReleaseCallName("n2");
        Assert.Equal("n0", room.CallName(1));
        Assert.Null(room.CallName(2));
        Assert.Equal(0, room.CallIdFor("n1"));
        Assert.Equal(2, room.FreeCallIds);

        // n2 comes back to its own number; a new name takes n1's; the next finds none.
        announce.Clear();
        Assert.Equal(3, room.HoldCallName("n2", announce));
        Assert.Equal(2, room.HoldCallName("fresh", announce));
        Assert.Equal(0, room.HoldCallName("more", announce));
        Assert.Equal(new[] { 3, 2 }, announce);
        Assert.False(room.KeepsCallName("n1"));

        // Once the kept call goes too, n0's number is free for another name.
        room.ReleaseCallId(1);
        Assert.Null(room.CallName(1));
        Assert.Equal(1, room.HoldCallName("later", announce));
        var runs = new List<(int First, string[] Names)>();
        room.ReleaseCallName("n500");
        room.CallIdRuns(runs);
        Assert.Equal(new[] { 1, 502 }, runs.Select(r => r.First));
        Assert.Equal(new[] { 500, WireLimits.MaxRoomCallNames - 501 }, runs.Select(r => r.Names.Length));
        Assert.Equal(new[] { "later", "fresh", "n2" }, runs[0].Names.Take(3));
    }
}
