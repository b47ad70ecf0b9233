using System.Numerics;
using Ostravane.Protocol;

namespace Ostravane.Net.Tests;

/// <summary>The server's passes, stepped by the test instead of its own thread.</summary>
public class ServerPassTests
{
    [Fact]
    public void A_lone_call_goes_out_in_the_pass_that_took_it_in()
    {
        using var cluster = new Cluster(o => o.PassesByCaller = true);
        var a = cluster.InRoom("a");
        var b = cluster.InRoom("b");
        var go = a.Do(s => s.Instantiate(TestTemplates.Unit, Vector3.Zero, Quaternion.Identity))!;
        Assert.True(cluster.RunUntil(() => b.Find(go.Name) != null), "the unit did not reach b");
        var copy = b.Find(go.Name)!;
        // Let the room settle: nothing from either client is still on its way to the server.
        cluster.RunFor(300);

        a.Do(_ => go.GetComponent<Ostravane.Net.NetView>()!.Rpc(Probe.NoteCall, CallTarget.Others, "alone"));
        a.Step();
        // Only the server's passes run until one has taken a message in; then none runs while b waits
        // for the note. The step may have sent a ping or the unit's stream in datagrams of their own,
        // which a pass can take in before the call arrives: then the wait ends empty and the passes run
        // again until the next message is in.
        for (int attempt = 0; attempt < 20 && copy.Notes.Count == 0; attempt++)
        {
            long before = cluster.Server.Counters.Received;
            for (int i = 0; i < 5_000 && cluster.Server.Counters.Received == before; i++)
            {
                Thread.Sleep(1);
                cluster.Server.Pass(1);
            }
            Assert.True(cluster.Server.Counters.Received > before, "the server took nothing in");
            for (int i = 0; i < 300 && copy.Notes.Count == 0; i++)
            {
                Thread.Sleep(1);
                b.Step();
            }
        }
        Assert.Equal(new[] { "alone" }, copy.Notes);
    }
}
