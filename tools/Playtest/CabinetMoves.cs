using Quillmoor.Engine.Host;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Scene;
using Quillmoor.Puzzles;

namespace Quillmoor.Playtest;

/// <summary>
/// tap-cabinet PATH: the small cabinet at PATH starts shuffled anew every run, so a script cannot know its taps; this
/// step looks at the board as a player does and taps, one tap at a time, the piece that the shortest way home moves
/// next, until the pieces are home. A solved cabinet takes no tap.
/// </summary>
static class CabinetMoves
{
    const int MostTaps = 20;
    const int SettleFrames = 10;

    public static string Check(string path, World world) => Find(path, world, out _);

    public static IEnumerable<PointerSample[]> Taps(string path, World world)
    {
        for (var taps = 0; ; taps++)
        {
            if (Find(path, world, out var cabinet) is { } why) throw new InvalidOperationException(why);
            if (cabinet.m_LockOpend || cabinet.IsSolving) yield break;
            if (taps == MostTaps) throw new InvalidOperationException($"{MostTaps} taps did not bring the cabinet's pieces home");
            var pieces = cabinet.m_Triggers;
            var home = pieces.Select(p => Array.FindIndex(cabinet.points, s => s.Name == p.Name)).ToArray();
            var board = new Board(
                pieces.Select(p => Array.IndexOf(cabinet.points, p.Node.Parent)).ToArray(),
                [cabinet.emptyList[0], cabinet.emptyList[1]],
                (int[])cabinet.m_LastPieces.Clone());
            var first = FirstTap(board, home, cabinet);
            if (first < 0) throw new InvalidOperationException($"no taps bring the cabinet's pieces home from {board}");
            var at = ScreenMapping.CentreOf(pieces[first].Node);
            yield return [new PointerSample(PointerAction.Down, at), new PointerSample(PointerAction.Up, at)];
            for (var i = 0; i < SettleFrames; i++) yield return [];
        }
    }

    static string Find(string path, World world, out CYS_SmallCabinet cabinet)
    {
        cabinet = null;
        var node = NodePaths.FindActive(world, path);
        if (node == null) return NodePaths.WhyNotActive(world, path);
        cabinet = node.GetComponent<CYS_SmallCabinet>();
        if (cabinet == null) return $"{path} is no small cabinet";
        return cabinet.isInit || cabinet.m_LockOpend ? null : $"{path} has not set out its pieces";
    }

    /// <summary>The piece to tap first on a shortest way home (breadth first over the boards), or -1.</summary>
    static int FirstTap(Board start, int[] home, CYS_SmallCabinet cabinet)
    {
        var firstOf = new Dictionary<string, int> { [start.ToString()] = -1 };
        var queue = new Queue<Board>([start]);
        while (queue.Count > 0)
        {
            var board = queue.Dequeue();
            var first = firstOf[board.ToString()];
            if (board.Slots.SequenceEqual(home)) return first;
            for (var i = 0; i < board.Slots.Length; i++)
            {
                var next = board.Tap(i, cabinet);
                if (firstOf.TryAdd(next.ToString(), first < 0 ? i : first)) queue.Enqueue(next);
            }
        }
        return -1;
    }

    /// <summary>The slot of each piece, the two holes in order and the slot each piece last left.</summary>
    sealed record Board(int[] Slots, int[] Holes, int[] Last)
    {
        /// <summary>The cabinet's own rule: the piece slides into a linked hole, the first unless it just came from there.</summary>
        public Board Tap(int piece, CYS_SmallCabinet cabinet)
        {
            int[] slots = (int[])Slots.Clone(), holes = (int[])Holes.Clone(), last = (int[])Last.Clone();
            var c = slots[piece];
            var hole = cabinet.CanSwap(c, holes[0])
                ? (holes[0] == last[piece] && cabinet.CanSwap(c, holes[1]) ? 1 : 0)
                : cabinet.CanSwap(c, holes[1]) ? 1 : -1;
            if (hole >= 0) (slots[piece], holes[hole]) = (holes[hole], c);
            last[piece] = c;
            return new Board(slots, holes, last);
        }

        public override string ToString() => $"{string.Join(",", Slots)}|{string.Join(",", Holes)}|{string.Join(",", Last)}";
    }
}
