namespace Konvoi.Game.Gps;

/// <summary>
/// The search's open set: a binary min-heap on total cost, then on the order nodes entered the set.
/// A plain list scanned for the lowest total (the earliest of equal ones) picks the same node, since
/// removing from a list keeps the rest in entry order and a lowered cost keeps a node's place.
/// Each node knows its slot, so membership is a field read and a lowered cost one sift.
/// </summary>
internal sealed class RnOpenHeap
{
    RnNode[] items = new RnNode[64];
    long entries;

    public int Count { get; private set; }

    public void Clear()
    {
        for (int k = 0; k < Count; k++) items[k].HeapIndex = -1;
        Array.Clear(items, 0, Count);
        Count = 0;
        entries = 0;
    }

    /// <summary>The nodes now open, in the order they entered (the order of the list this stands for).</summary>
    public IEnumerable<RnNode> InEntryOrder()
    {
        var open = new RnNode[Count];
        Array.Copy(items, open, Count);
        Array.Sort(open, (a, b) => a.Entry.CompareTo(b.Entry));
        return open;
    }

    public void Push(RnNode node)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        node.Entry = entries++;
        node.F = node.gCost + node.hCost;
        items[Count] = node;
        node.HeapIndex = Count;
        Count++;
        Up(node.HeapIndex);
    }

    /// <summary>After the node's costs were lowered.</summary>
    public void Lowered(RnNode node)
    {
        node.F = node.gCost + node.hCost;
        Up(node.HeapIndex);
    }

    public RnNode Pop()
    {
        var top = items[0];
        Count--;
        if (Count > 0)
        {
            items[0] = items[Count];
            items[0].HeapIndex = 0;
            Down(0);
        }
        items[Count] = null!;
        top.HeapIndex = -1;
        return top;
    }

    static bool Before(RnNode a, RnNode b) => a.F < b.F || (a.F == b.F && a.Entry < b.Entry);

    void Up(int k)
    {
        var node = items[k];
        while (k > 0)
        {
            int parent = (k - 1) >> 1;
            var above = items[parent];
            if (!Before(node, above)) break;
            items[k] = above;
            above.HeapIndex = k;
            k = parent;
        }
        items[k] = node;
        node.HeapIndex = k;
    }

    void Down(int k)
    {
        var node = items[k];
        int half = Count >> 1;
        while (k < half)
        {
            int child = 2 * k + 1;
            var pick = items[child];
            int right = child + 1;
            if (right < Count && Before(items[right], pick))
            {
                child = right;
                pick = items[right];
            }
            if (!Before(pick, node)) break;
            items[k] = pick;
            pick.HeapIndex = k;
            k = child;
        }
        items[k] = node;
        node.HeapIndex = k;
    }
}
