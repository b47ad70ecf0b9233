/*
 * Exercises remote calls end to end: clients in one room, each with its own world, call a
 * recording component through its view, and the tests compare what each copy recorded. Shots turns
 * a received call into one line of text, so a single string comparison covers argument types,
 * defaults and sender. Clients advance only when the cluster steps them, so checks on another
 * client first step the cluster, while the caller's own copy can be checked at once. Tests of
 * refused input send hand-written messages with SendRaw and wait for the server's log.
 */
using System.Numerics;
using Ostravane.Platform;
using Ostravane.Protocol;

namespace Ostravane.Net.Tests;

/// <summary>Records how a call's arguments read by type: the given ones, a mistyped one and missing ones.</summary>
public sealed class Shots : Behaviour, INetCalls
{
    public const string Template = "test-shots";
    public const string ShotCall = "Shot";
    public readonly List<string> Seen = new();

    static Shots() => Templates.Register(Template, go => { go.AddComponent<NetView>(); go.AddComponent<Shots>(); });
    /// <summary>
    /// The empty body is enough: calling it forces the static constructor, which registers the
    /// template. Using the constants would not, since the compiler copies their values into the
    /// caller, so tests call this before the first Instantiate.
    /// </summary>
    public static void Ensure() { }

    /// <summary>
    /// Argument 0 is read again as a float and as text, and index 9 lies past the arguments the
    /// tests pass, so the line also shows the defaults: 0, empty text and the identity rotation.
    /// </summary>
    public void DeclareCalls(NetCallTable calls) => calls.Add<Shots>(ShotCall, static (s, c) => s.Seen.Add(
        $"{c.Count}: {c.Int(0)} {c.Float(1)} {c.Vector(2)} {c.Text(3)} {c.Bool(4)} | mistyped {c.Float(0)} {c.Text(0)} | missing {c.Int(9)} {c.Rotation(9)} | " +
        $"{string.Join(",", c.Args.Select(a => a?.ToString() ?? "null"))} from {c.SenderActor}"));
}

public class CallTests
{
    /// <summary>
    /// The two spaces after "mistyped 0" stand around the empty text that Text(0) yields for an
    /// int. The sender is left off here and appended by the test.
    /// </summary>
    const string Expected = "5: 7 1.5 <1, 2, 3> aim True | mistyped 0  | missing 0 {X:0 Y:0 Z:0 W:1} | 7,1.5,<1, 2, 3>,aim,True";

    [Fact]
    public void Arguments_read_by_type_where_they_lie_whichever_way_the_call_was_made_and_on_either_side()
    {
        Shots.Ensure();
        using var cluster = new Cluster();
        // The first client finds no room and makes one, so it is actor 1; the second searches for
        // the same mode and lands in that room.
        var a = cluster.InRoom("a");
        var b = cluster.InRoom("b");
        var go = a.Do(s => s.Instantiate(Shots.Template, Vector3.Zero, Quaternion.Identity))!;
        var view = go.GetComponent<NetView>()!;
        Assert.True(cluster.RunUntil(() => b.World.Find(go.Name) != null));
        var copy = b.World.Find(go.Name)!.GetComponent<Shots>()!;

        a.Do(_ => view.Rpc(Shots.ShotCall, CallTarget.All, 7, 1.5f, new Vector3(1, 2, 3), "aim", true));
        a.Do(_ => view.Rpc(Shots.ShotCall, CallTarget.All, new object?[] { 7, 1.5f, new Vector3(1, 2, 3), "aim", true }));
        // No step has run since the calls, so this holds only because CallTarget.All runs the
        // caller's own copy inside Rpc.
        Assert.Equal(Expected + " from 1", go.GetComponent<Shots>()!.Seen[0]);
        Assert.Equal(new[] { Expected + " from 1", Expected + " from 1" }, go.GetComponent<Shots>()!.Seen);
        Assert.True(cluster.RunUntil(() => copy.Seen.Count == 2));
        Assert.Equal(new[] { Expected + " from 1", Expected + " from 1" }, copy.Seen);
    }

    [Fact]
    public void Calls_travel_by_the_rooms_number_for_their_name_once_it_is_known_and_late_joiners_learn_the_numbers()
    {
        Shots.Ensure();
        using var cluster = new Cluster();
        var a = cluster.InRoom("a");
        var b = cluster.InRoom("b");
        // The first call, made before any answer, goes by name, with the view's names declared before
        // it; the room numbers them.
        var go = a.Do(s =>
        {
            var made = s.Instantiate(Shots.Template, Vector3.Zero, Quaternion.Identity)!;
            made.GetComponent<NetView>()!.RpcBuffered(Shots.ShotCall, CallTarget.Others, 1);
            // Creating and calling inside one Do leaves no step in which the room's answer could
            // arrive, so the number is still 0, meaning unknown.
            Assert.Equal(0, s.CallNumber(Shots.ShotCall));
            return made;
        });
        var view = go.GetComponent<NetView>()!;
        // Waiting for both sides matters: without a known number the second call could go by name
        // again, and the numbered path would go untested.
        Assert.True(cluster.RunUntil(() => a.Session.CallNumber(Shots.ShotCall) > 0 && b.Session.CallNumber(Shots.ShotCall) > 0));
        int number = a.Session.CallNumber(Shots.ShotCall);
        Assert.Equal(number, b.Session.CallNumber(Shots.ShotCall));
        a.Do(_ => view.RpcBuffered(Shots.ShotCall, CallTarget.Others, 2));
        var copy = b.World.Find(go.Name)!.GetComponent<Shots>()!;
        Assert.True(cluster.RunUntil(() => copy.Seen.Count == 2));
        Assert.StartsWith("1: 1 ", copy.Seen[0]);
        // The text opens with the argument count and the first argument, so "1: 2 " is one
        // argument, the int 2; its index shows that the numbered call ran after the named one.
        Assert.StartsWith("1: 2 ", copy.Seen[1]);

        // A later joiner hears the numbers before the kept calls that use them.
        var c = cluster.InRoom("c");
        // Until the object has appeared the chain yields null, which does not equal 2, so the wait
        // goes on.
        Assert.True(cluster.RunUntil(() => c.World.Find(go.Name)?.GetComponent<Shots>()?.Seen.Count == 2));
        Assert.Equal(number, c.Session.CallNumber(Shots.ShotCall));
    }

    [Fact]
    public void Only_the_owners_names_for_a_view_that_exists_are_numbered_and_they_go_with_the_view()
    {
        Shots.Ensure();
        using var cluster = new Cluster();
        var a = cluster.InRoom("a");
        var rogue = cluster.InRoom("rogue");
        var go = a.Do(s => s.Instantiate(Shots.Template, Vector3.Zero, Quaternion.Identity))!;
        int viewId = go.GetComponent<NetView>()!.ViewId;
        Assert.True(cluster.RunUntil(() => rogue.World.Find(go.Name) != null && rogue.Session.CallNumber(Shots.ShotCall) > 0));
        // Kept from the time the view lives, to be sent again once the view is gone.
        int number = rogue.Session.CallNumber(Shots.ShotCall);

        // The rogue names a call on a's view and on a view nobody made: neither gets a number.
        var w = new WireWriter();
        new AcceptCallsMessage { ViewId = viewId, Names = new[] { "Smuggled" } }.Write(w);
        rogue.Do(s => s.SendRaw(w.Span));
        // This id lies in the block of actor 9, while only two players have joined, so no view has
        // it.
        new AcceptCallsMessage { ViewId = 9 * ViewIds.ActorBlock + 1, Names = new[] { "Ghost" } }.Write(w);
        rogue.Do(s => s.SendRaw(w.Span));
        Assert.True(cluster.RunUntil(() => cluster.ServerLogged("which does not exist")));
        new CallMessage { ViewId = viewId, Method = "Smuggled", Target = CallTarget.Others }.Write(w);
        rogue.Do(s => s.SendRaw(w.Span));
        // A zero below proves nothing until the server has dealt with the messages, so its log
        // lines are waited for first.
        Assert.True(cluster.RunUntil(() => cluster.ServerLogged("call Smuggled on view")));
        Assert.Equal(0, a.Session.CallNumber("Smuggled"));
        Assert.Equal(0, a.Session.CallNumber("Ghost"));
        Assert.Equal(0, rogue.Session.CallNumber("Smuggled"));

        // Once the view is gone its names are too, and their numbers: the old one no longer opens a call on that id.
        a.Do(s => s.Destroy(go));
        Assert.True(cluster.RunUntil(() => rogue.World.Find(go.Name) == null));
        // Read before sending, so that the wait sees a rise and not refusals already counted
        // above.
        long refused = cluster.Server.Counters.Refused;
        new CallMessage { ViewId = viewId, MethodId = number, Target = CallTarget.Others }.Write(w);
        rogue.Do(s => s.SendRaw(w.Span));
        Assert.True(cluster.RunUntil(() => cluster.Server.Counters.Refused > refused && cluster.ServerLogged($"call number {number} on view {viewId}, which names nothing in the room now")));
    }

    [Fact]
    public void A_call_number_the_room_never_gave_out_is_refused()
    {
        Shots.Ensure();
        using var cluster = new Cluster();
        var a = cluster.InRoom("a");
        var rogue = cluster.InRoom("rogue");
        var go = a.Do(s => s.Instantiate(Shots.Template, Vector3.Zero, Quaternion.Identity))!;
        int viewId = go.GetComponent<NetView>()!.ViewId;
        Assert.True(cluster.RunUntil(() => rogue.World.Find(go.Name) != null));
        var w = new WireWriter();
        // Shot is the one name declared here and the room numbers names from 1 up, so 77 stands
        // for nothing.
        new CallMessage { ViewId = viewId, MethodId = 77, Target = CallTarget.Others }.Write(w);
        rogue.Do(s => s.SendRaw(w.Span));
        Assert.True(cluster.RunUntil(() => cluster.ServerLogged("call number 77")));
        // The refusal is logged by now; the extra 100 ms would let a call that was passed on
        // anyway reach a's copy.
        cluster.RunFor(100);
        Assert.Empty(go.GetComponent<Shots>()!.Seen);
    }

    /// <summary>
    /// A boxed enum value keeps its own type and is not an int, which puts it outside the kinds the
    /// wire carries.
    /// </summary>
    enum Mood { Calm }

    [Fact]
    public void A_call_with_an_argument_the_wire_cannot_carry_still_runs_here_but_is_not_sent()
    {
        Shots.Ensure();
        using var cluster = new Cluster();
        var a = cluster.InRoom("a");
        var b = cluster.InRoom("b");
        var go = a.Do(s => s.Instantiate(Shots.Template, Vector3.Zero, Quaternion.Identity))!;
        Assert.True(cluster.RunUntil(() => b.World.Find(go.Name) != null));
        a.Do(_ => go.GetComponent<NetView>()!.Rpc(Shots.ShotCall, CallTarget.All, 3, Mood.Calm));
        // One record without any step: the local run does not depend on the arguments being fit to
        // encode.
        Assert.Single(go.GetComponent<Shots>()!.Seen);
        cluster.RunFor(100);
        Assert.Empty(b.World.Find(go.Name)!.GetComponent<Shots>()!.Seen);
    }
}
