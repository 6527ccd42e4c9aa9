/*
 * Folds dependencies between types into a graph between folders, built once in the constructor and
 * only read afterwards. The outer key is the depending folder, the inner key the folder it depends
 * on, and the set holds the type pairs that prove the edge. Ordinal sorting keeps failure messages
 * in the same order from run to run.
 */
using ArchUnitNET.Domain;

namespace Zibworks.Architecture.Tests;

/// <summary>Which folder's types depend on which other folder's types, with the type pairs behind each edge.</summary>
public sealed class FolderGraph
{
    private readonly SortedDictionary<string, SortedDictionary<string, SortedSet<string>>> edges = new(StringComparer.Ordinal);

    public FolderGraph(IEnumerable<IType> types, Func<IType, string> folderOf)
    {
        foreach (var t in types)
        {
            var from = folderOf(t);
            // A type without a folder is left out on either end, and so are dependencies within
            // one folder, so no edge leads from a folder to itself.
            if (from == null) continue;
            foreach (var d in t.Dependencies)
            {
                var to = d.Target == null ? null : folderOf(d.Target);
                if (to == null || to == from) continue;
                if (!edges.TryGetValue(from, out var targets)) edges[from] = targets = new(StringComparer.Ordinal);
                if (!targets.TryGetValue(to, out var pairs)) targets[to] = pairs = new(StringComparer.Ordinal);
                pairs.Add(t.FullName + " -> " + d.Target.FullName);
            }
        }
    }

    public IEnumerable<(string From, string To)> Edges =>
        edges.SelectMany(e => e.Value.Keys.Select(to => (e.Key, to)));

    public IEnumerable<string> Why(string from, string to) =>
        edges.TryGetValue(from, out var t) && t.TryGetValue(to, out var pairs) ? pairs : Enumerable.Empty<string>();

    /// <summary>A shortest chain of folders from one to the other, or null when there is none.</summary>
    public List<string> Path(string from, string to)
    {
        // Serves as the visited set and as the link to the previous folder; the start's null ends
        // the walk back. Breadth-first order makes the first arrival a shortest one. Path(a, a)
        // gives just a.
        var back = new Dictionary<string, string> { [from] = null };
        var queue = new Queue<string>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var at = queue.Dequeue();
            if (at == to)
            {
                var path = new List<string>();
                for (var p = to; p != null; p = back[p]) path.Insert(0, p);
                return path;
            }
            if (!edges.TryGetValue(at, out var next)) continue;
            foreach (var n in next.Keys)
                if (back.TryAdd(n, at)) queue.Enqueue(n);
        }
        return null;
    }

    public override string ToString() =>
        string.Join("\n", edges.Select(e => e.Key + " -> " + string.Join(", ", e.Value.Keys)));
}
