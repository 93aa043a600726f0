namespace Longshot.Engine;

/// <summary>
/// The long lists of a big content file (a city's thousands of objects), found by one quick scan of
/// its brackets, and their items read on several threads before the rest of the file is read around
/// them. Each item must read as exactly one value filling its place between the commas; anything
/// else fails the whole read, and the file goes to the full reader as usual.
/// </summary>
internal sealed class BigLists
{
    /// <summary>Files from this size on are worth the scan and the threads.</summary>
    public const int From = 256 * 1024;

    // In the file's order, which is the order the reader meets them in. (Plain arrays and classes
    // throughout: collections of other value types would run unoptimised code on a cold start.)
    private readonly LongList[] lists;
    private int passed;

    private BigLists(LongList[] lists) => this.lists = lists;

    /// <summary>The long list opening at this byte, if it is the next one; the reader asks at every list it meets, in order.</summary>
    public LongList? At(int start)
    {
        if (passed == lists.Length || lists[passed].Start != start) return null;
        return lists[passed++];
    }

    /// <summary>
    /// The lists of at least a 64th of the text whose items are each smaller than that (so no two
    /// chosen lists nest), or null when there are none. Texts are skipped with their escapes, so
    /// brackets and commas inside them do not count; a broken file may give nonsense here, which
    /// reading the items then refuses.
    /// </summary>
    public static BigLists? Find(ReadOnlySpan<byte> text)
    {
        int big = text.Length / 64;
        // The open lists and objects: where each opens (negative for an object: -1 - its start), and its first item in itemStarts.
        var openAt = new int[ContentJson.MaxDepth];
        var openFirst = new int[ContentJson.MaxDepth];
        int depth = 0;
        var itemStarts = new List<int>(); // of the open lists, innermost last
        var found = new List<LongList>();
        for (int i = 0; i < text.Length; i++)
        {
            switch (text[i])
            {
                case (byte)'\n':
                    // Most of a file is indentation: skipped a run at a time.
                    int run = text[(i + 1)..].IndexOfAnyExcept((byte)' ');
                    i = run < 0 ? text.Length : i + run;
                    break;
                case (byte)'"':
                    // Texts a run at a time too, to their closing quote past any escapes.
                    while (true)
                    {
                        int close = text[(i + 1)..].IndexOfAny((byte)'"', (byte)'\\');
                        if (close < 0) return null;
                        i += 1 + close;
                        if (text[i] == '"') break;
                        if (++i == text.Length) return null; // past the escaped byte, or the file ends inside the text
                    }
                    break;
                case (byte)'{' or (byte)'[':
                    // Deeper than the limit, the reader refuses the file anyway.
                    if (depth == openAt.Length) return null;
                    openAt[depth] = text[i] == '[' ? i : -1 - i;
                    openFirst[depth++] = itemStarts.Count;
                    if (text[i] == '[') itemStarts.Add(i + 1);
                    break;
                case (byte)',':
                    if (depth > 0 && openAt[depth - 1] >= 0) itemStarts.Add(i + 1);
                    break;
                case (byte)']' or (byte)'}':
                    if (depth == 0) return null;
                    int start = openAt[--depth], first = openFirst[depth];
                    if (start < 0) break;
                    int count = itemStarts.Count - first;
                    if (i - start >= big && count >= 2)
                    {
                        var starts = itemStarts.GetRange(first, count).ToArray();
                        var ends = new int[count];
                        bool small = true;
                        for (int k = 0; k < count; k++)
                        {
                            ends[k] = k + 1 < count ? starts[k + 1] - 1 : i;
                            small &= ends[k] - starts[k] < big;
                        }
                        if (small) found.Add(new LongList(start, depth + 1, i, starts, ends));
                    }
                    itemStarts.RemoveRange(first, count);
                    break;
            }
        }
        if (found.Count == 0) return null;
        // Found as they close; the reader meets them as they open (no two nest, so the orders differ only that way).
        var inOrder = found.ToArray();
        System.Array.Sort(inOrder, static (a, b) => a.Start.CompareTo(b.Start));
        return new BigLists(inOrder);
    }

    /// <summary>Reads every item of every long list, in chunks shared among threads; false when any item is not one sound value.</summary>
    public bool ReadItems(byte[] bytes, int offset)
    {
        // Chunks of about a 32nd of the lists' bytes: list, first item, item after the last.
        var chunkList = new List<LongList>();
        var chunkFrom = new List<int>();
        var chunkTo = new List<int>();
        long total = 0;
        foreach (var list in lists) total += list.End - list.Starts[0];
        long chunkSize = Math.Max(16 * 1024, total / 32);
        foreach (var list in lists)
        {
            int from = 0;
            for (int k = 0; k < list.Starts.Length; k++)
            {
                if (list.Ends[k] - list.Starts[from] < chunkSize && k + 1 < list.Starts.Length) continue;
                chunkList.Add(list);
                chunkFrom.Add(from);
                chunkTo.Add(k + 1);
                from = k + 1;
            }
        }
        bool failed = false;
        SharedWork.Run(chunkList.Count, c =>
        {
            try
            {
                if (!Volatile.Read(ref failed) && !QuickJson.ReadItems(bytes.AsSpan(offset), chunkList[c], chunkFrom[c], chunkTo[c]))
                    Volatile.Write(ref failed, true);
            }
            catch (Exception)
            {
                // A fault of this reader, not of the file: the full reader reads it instead.
                Volatile.Write(ref failed, true);
            }
        });
        return !failed;
    }
}
