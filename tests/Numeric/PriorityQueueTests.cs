/*
 * Checks a priority queue of fixed capacity whose order comes from an int type or from a comparer.
 * The tests fill it with Push and then look at what Pop, Peek, ToArray and enumeration return, and
 * at what Count says is left afterwards. Filling past the capacity and reading from an empty queue
 * must both throw.
 */
namespace Slashline.Tests.Numeric;

public class PriorityQueueTests
{
    /// <summary>
    /// Type 0 gives the smallest first; 1 and -7 both give the largest first, so it is not only the
    /// value 1 that reverses the order. Equal elements are kept: the two 1s come out next to each
    /// other.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 5, 1, 4, 1, 3, 9, 2 }, new[] { 1, 1, 2, 3, 4, 5, 9 })]
    [InlineData(1, new[] { 5, 1, 4, 1, 3, 9, 2 }, new[] { 9, 5, 4, 3, 2, 1, 1 })]
    [InlineData(-7, new[] { 2, 8 }, new[] { 8, 2 })]
    public void PopsInOrder(int type, int[] input, int[] expected)
    {
        var q = new PriorityQueue<int>(input.Length, type);
        foreach (var x in input) q.Push(x);
        Assert.Equal(input.Length, q.Count());
        var output = new List<int>();
        while (q.Count() > 0)
        {
            var top = q.Peek();
            var v = q.Pop();
            Assert.Equal(top, v);
            output.Add(v);
        }
        Assert.Equal(expected, output);
    }

    [Fact]
    public void PeekDoesNotRemove()
    {
        var q = new PriorityQueue<int>(3, 0);
        q.Push(4);
        q.Push(2);
        Assert.Equal(2, q.Peek());
        Assert.Equal(2, q.Peek());
        Assert.Equal(2, q.Count());
    }

    [Fact]
    public void ComparerDecidesTheOrder()
    {
        var q = new PriorityQueue<string>(4, Comparer<string>.Create((a, b) => a.Length.CompareTo(b.Length)));
        foreach (var s in new[] { "ccc", "a", "dddd", "bb" }) q.Push(s);
        Assert.Equal(new[] { "a", "bb", "ccc", "dddd" }, q.ToArray());
    }

    [Fact]
    public void ToArrayAndEnumerationLeaveTheQueueAsItWas()
    {
        var q = new PriorityQueue<int>(3, 0);
        q.Push(3);
        q.Push(1);
        q.Push(2);
        Assert.Equal(new[] { 1, 2, 3 }, q.ToArray());
        Assert.Equal(3, q.Count());
        Assert.Equal(new[] { 1, 2, 3 }, q.ToList());
        Assert.Equal(1, q.Pop());
    }

    [Fact]
    public void EnumerationStoppedEarlyKeepsOnlyWhatWasHandedOut()
    {
        var q = new PriorityQueue<int>(3, 0);
        q.Push(3);
        q.Push(1);
        q.Push(2);
        foreach (var x in q)
        {
            Assert.Equal(1, x);
            break;
        }
        // Three went in and only the 1 that was handed out is left; 2 and 3 are gone. A caller
        // that still needs the contents has to enumerate to the end or use ToArray.
        Assert.Equal(1, q.Count());
    }

    [Fact]
    public void ContainsAndClear()
    {
        var q = new PriorityQueue<int>(4, 0);
        q.Push(7);
        q.Push(5);
        Assert.True(q.Contains(7));
        Assert.False(q.Contains(6));
        q.Clear();
        Assert.Equal(0, q.Count());
        Assert.False(q.Contains(7));
        q.Push(6);
        Assert.Equal(6, q.Peek());
    }

    [Fact]
    public void FullAndEmptyAreReported()
    {
        var q = new PriorityQueue<int>(2, 0);
        Assert.Contains("empty", Assert.Throws<InvalidOperationException>(() => q.Pop()).Message);
        Assert.Contains("empty", Assert.Throws<InvalidOperationException>(() => q.Peek()).Message);
        q.Push(1);
        q.Push(2);
        // The capacity given to the constructor does not grow, and the refused Push must leave the
        // two stored elements and their order alone, as the next lines check.
        Assert.Contains("full", Assert.Throws<InvalidOperationException>(() => q.Push(3)).Message);
        Assert.Equal(2, q.Count());
        Assert.Equal(1, q.Pop());
    }

    [Fact]
    public void ManyElementsComeOutSorted()
    {
        var rng = new Random(5);
        // 500 draws from only 100 possible values guarantee many duplicates, and the fixed seed
        // repeats the same input on each run.
        var input = Enumerable.Range(0, 500).Select(_ => rng.Next(100)).ToArray();
        var q = new PriorityQueue<int>(input.Length, 0);
        foreach (var x in input) q.Push(x);
        Assert.Equal(input.OrderBy(x => x).ToArray(), q.ToArray());
    }
}
