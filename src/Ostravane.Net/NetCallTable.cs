using System.Collections.Concurrent;
using Ostravane.Platform;

namespace Ostravane.Net;

/// <summary>The remote calls one component type accepts, by name. Built once per type and shared.</summary>
public sealed class NetCallTable
{
    static readonly ConcurrentDictionary<Type, NetCallTable> tables = new();
    readonly Dictionary<string, Action<Component, NetCall>> handlers = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => handlers.Keys;

    /// <summary>Adds a call; a handler should be static (no captured state) since the table is shared by every instance.</summary>
    public void Add<T>(string name, Action<T, NetCall> handler) where T : Component
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a call needs a name", nameof(name));
        handlers[name] = (component, call) => handler((T)component, call);
    }

    public bool TryGet(string name, out Action<Component, NetCall> handler) => handlers.TryGetValue(name, out handler!);

    /// <summary>The table of the component's type, built from it on first use.</summary>
    public static NetCallTable For(INetCalls component) =>
        tables.GetOrAdd(component.GetType(), static (_, c) =>
        {
            var table = new NetCallTable();
            c.DeclareCalls(table);
            return table;
        }, component);
}
