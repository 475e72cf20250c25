namespace Vexa.Client.Movement.GraphCollection;

/// <summary>A node of an undirected weighted graph; two nodes are the same when they hold the same value object.</summary>
public sealed class GraphNode<T> : IEquatable<GraphNode<T>>
    where T : class
{
    public GraphNode(T value) => Value = value;

    public T Value { get; }

    /// <summary>The links, in the order they were added.</summary>
    public List<Neighbour> Neighbours { get; } = new();

    public int TentativeDistance { get; set; }

    public bool Visited { get; set; }

    /// <summary>Links both ways with the weight; an existing link stays as it is.</summary>
    public void AddNeighbour(GraphNode<T> node, int distance)
    {
        if (Neighbours.Exists(n => n.GraphNode.Equals(node)))
        {
            return;
        }

        Neighbours.Add(new Neighbour(node, distance));
        node.Neighbours.Add(new Neighbour(this, distance));
    }

    public bool Equals(GraphNode<T>? other) => other is not null && ReferenceEquals(Value, other.Value);

    public override bool Equals(object? obj) => obj is GraphNode<T> n && Equals(n);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Value);

    public override string ToString() => Value.ToString() ?? string.Empty;

    /// <summary>The other end of a link and its weight.</summary>
    public readonly record struct Neighbour(GraphNode<T> GraphNode, int Distance);
}

/// <summary>Orders nodes by tentative distance, smaller first.</summary>
public sealed class CompareNeighbour<T> : IComparer<GraphNode<T>>
    where T : class
{
    public int Compare(GraphNode<T>? x, GraphNode<T>? y) =>
        (x?.TentativeDistance ?? int.MaxValue).CompareTo(y?.TentativeDistance ?? int.MaxValue);
}

/// <summary>A queue that hands out its smallest item first.</summary>
public interface IPriorityQueue<T>
{
    void Push(T item);

    T? Pop();

    bool Contains(T item);

    void Clear();
}

/// <summary>A plain list sorted on every pop: the graphs here have one node per map, so a heap would not pay.</summary>
public sealed class PriorityQueue<T> : IPriorityQueue<T>
{
    private readonly List<T> _innerList = new();
    private readonly IComparer<T> _comparer;

    public PriorityQueue(IComparer<T>? comparer = null) => _comparer = comparer ?? Comparer<T>.Default;

    public int Count => _innerList.Count;

    public void Push(T item) => _innerList.Add(item);

    public T? Pop()
    {
        if (_innerList.Count == 0)
        {
            return default;
        }

        Sort();
        var first = _innerList[0];
        _innerList.RemoveAt(0);
        return first;
    }

    public bool Contains(T item) => _innerList.Contains(item);

    public void Clear() => _innerList.Clear();

    public void Sort() => _innerList.Sort(_comparer);
}

/// <summary>Shortest paths over a copy of the node list taken when the search is made.</summary>
public sealed class Dijkstra<T>
    where T : class
{
    private readonly List<GraphNode<T>> _graph;
    private readonly PriorityQueue<GraphNode<T>> _unvistedNodes = new(new CompareNeighbour<T>());

    public Dijkstra(IEnumerable<GraphNode<T>> graph) => _graph = graph.ToList();

    /// <summary>The nodes from start to finish, both included; empty when the finish cannot be reached.</summary>
    public List<GraphNode<T>> FindShortestPathBetween(GraphNode<T> start, GraphNode<T> finish)
    {
        _unvistedNodes.Clear();
        foreach (var node in _graph)
        {
            node.Visited = false;
            node.TentativeDistance = int.MaxValue;
            _unvistedNodes.Push(node);
        }

        start.TentativeDistance = 0;
        var current = start;
        while (current is not null && current.TentativeDistance != int.MaxValue)
        {
            foreach (var n in current.Neighbours)
            {
                if (!n.GraphNode.Visited)
                {
                    var d = current.TentativeDistance + n.Distance;
                    if (d < n.GraphNode.TentativeDistance)
                    {
                        n.GraphNode.TentativeDistance = d;
                    }
                }
            }

            current.Visited = true;
            current = _unvistedNodes.Pop();
        }

        var path = new List<GraphNode<T>>();
        if (finish.TentativeDistance == int.MaxValue)
        {
            return path;
        }

        // Walking back, the first fitting link in the order the links were added decides among equal routes.
        finish.Visited = true;
        path.Add(finish);
        var at = finish;
        while (!at.Equals(start))
        {
            GraphNode<T>? back = null;
            foreach (var n in at.Neighbours)
            {
                if (n.GraphNode.Visited && n.GraphNode.TentativeDistance == at.TentativeDistance - n.Distance)
                {
                    back = n.GraphNode;
                    break;
                }
            }

            if (back is null)
            {
                break;
            }

            path.Add(back);
            at = back;
        }

        path.Reverse();
        return path;
    }

    public void Clear()
    {
        _unvistedNodes.Clear();
        _graph.Clear();
    }
}
