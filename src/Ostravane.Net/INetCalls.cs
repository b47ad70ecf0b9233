namespace Ostravane.Net;

/// <summary>
/// A component that receives remote calls. <see cref="DeclareCalls"/> runs once per component type and
/// fills a table of call names and handlers; dispatch looks names up in that table, never by reflection.
/// </summary>
public interface INetCalls
{
    /// <summary>Adds this type's calls, e.g. <c>calls.Add&lt;Destructible&gt;(HitRPCString, static (d, c) =&gt; d.HitRPC(c.Int(0)))</c>.</summary>
    void DeclareCalls(NetCallTable calls);
}
