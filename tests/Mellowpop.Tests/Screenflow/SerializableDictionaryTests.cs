/*
 * Holds SerializableDictionary to the behaviour of the standard Dictionary and fixes what is its
 * own: slot reuse, prime capacities and message texts. The first test runs random operations
 * against both and compares every result; the others use small hand-made cases, some reading
 * internal fields such as _FreeCount and _Keys.
 */
using Mellowpop.ScreenFlow;

namespace Mellowpop.Tests.Screenflow;

public sealed class SerializableDictionaryTests
{
    [Fact]
    public void BehavesLikeADictionaryThroughGrowthAndRemoval()
    {
        var d = new SerializableDictionary<string, int>();
        var reference = new Dictionary<string, int>();
        // The fixed seed makes a failure repeatable. With 400 possible keys over 5000 steps, keys
        // are often overwritten, removed and added again.
        var rng = new Random(7);
        for (int step = 0; step < 5000; step++)
        {
            string key = "k" + rng.Next(400);
            switch (rng.Next(3))
            {
                case 0: d[key] = step; reference[key] = step; break;
                case 1: Assert.Equal(reference.Remove(key), d.Remove(key)); break;
                default:
                    // On a miss both out values are 0, so they can be compared without checking
                    // for a hit.
                    Assert.Equal(reference.TryGetValue(key, out var want), d.TryGetValue(key, out var got));
                    Assert.Equal(want, got);
                    break;
            }
            Assert.Equal(reference.Count, d.Count);
        }
        // Sorted on both sides because the two need not enumerate in the same order.
        Assert.Equal(reference.OrderBy(kv => kv.Key), d.ToDictionary().OrderBy(kv => kv.Key));
        Assert.Equal(reference.Keys.Order(), d.Keys.Order());
        Assert.Equal(reference.Values.Order(), d.Values.Order());
        foreach (var v in reference.Values) Assert.True(d.ContainsValue(v));
        Assert.False(d.ContainsValue(-1));
    }

    [Fact]
    public void EnumerationKeepsInsertionOrderAndReusesFreedSlotsFirst()
    {
        var d = new SerializableDictionary<string, int> { { "a", 1 }, { "b", 2 }, { "c", 3 } };
        Assert.Equal(new[] { "a", "b", "c" }, d.Select(kv => kv.Key));
        // Removing b frees the middle slot and d moves into it, so d is enumerated before c
        // although it was added later, and no free slot remains.
        d.Remove("b");
        d.Add("d", 4);
        Assert.Equal(new[] { "a", "d", "c" }, d.Select(kv => kv.Key));
        Assert.Equal(0, d._FreeCount);
    }

    [Fact]
    public void CapacitiesArePrimesFromTheTableAndBeyondIt()
    {
        Assert.Equal(72, PrimeHelper.Primes.Length);
        Assert.Equal(3, PrimeHelper.GetPrime(0));
        Assert.Equal(107, PrimeHelper.GetPrime(90));
        Assert.Equal(7199369, PrimeHelper.GetPrime(7199369));
        int beyond = PrimeHelper.GetPrime(7199370);
        Assert.True(PrimeHelper.IsPrime(beyond) && beyond > 7199369 && (beyond - 1) % 101 != 0);
        // Twice 1,100,000,000 is more than an int can hold, so the result is capped at the
        // maximum.
        Assert.Equal(PrimeHelper.MaxPrimeArrayLength, PrimeHelper.ExpandPrime(1_100_000_000));

        var d = new SerializableDictionary<int, int>();
        // The fourth entry no longer fits three slots; twice three is six, and the next prime is
        // 7.
        for (int i = 0; i < 4; i++) d.Add(i, i);
        Assert.Equal(7, d._Keys.Length);
    }

    [Fact]
    public void FailuresCarryTheirTexts()
    {
        var d = new SerializableDictionary<string, int> { { "a", 1 }, { "b", 2 } };

        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => d.Add(null!, 1)).ParamName);
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => d.ContainsKey(null!)).ParamName);
        Assert.Equal("Key already exists: a", Assert.Throws<ArgumentException>(() => d.Add("a", 3)).Message);
        Assert.Contains("zz", Assert.Throws<KeyNotFoundException>(() => d["zz"]).Message);
        Assert.Equal(9, d.GetValueOrDefault("zz", 9));
        Assert.Equal("min < 0", Assert.Throws<ArgumentException>(() => PrimeHelper.GetPrime(-1)).Message);
        Assert.Equal("min < 0", Assert.Throws<ArgumentException>(() => new SerializableDictionary<string, int>(-1)).Message);

        // The write changes the version, so the next step of the loop throws. The entry c stays,
        // which is why the copy checks below count three elements.
        var ex = Assert.Throws<InvalidOperationException>(() => { foreach (var kv in d) d["c"] = 3; });
        Assert.Matches(@"^Enumerator version \d+ != Dictionary version \d+$", ex.Message);

        Assert.StartsWith("index = 5 array.Length = 3",
            Assert.Throws<ArgumentOutOfRangeException>(() => d.CopyTo(new KeyValuePair<string, int>[3], 5)).Message);
        Assert.Equal("The number of elements in the dictionary (3) is greater than the available space from index to the end of the destination array 3.",
            Assert.Throws<ArgumentException>(() => d.CopyTo(new KeyValuePair<string, int>[3], 1)).Message);

        // Three entries from index 1 fill a length of four exactly.
        var target = new KeyValuePair<string, int>[4];
        d.CopyTo(target, 1);
        Assert.Equal(new[] { "a", "b", "c" }, target.Skip(1).Select(kv => kv.Key));
    }

    [Fact]
    public void ClearEmptiesAndStaysUsable()
    {
        var d = new SerializableDictionary<string, int>(StringComparer.OrdinalIgnoreCase) { { "A", 1 } };
        Assert.True(d.ContainsKey("a"));
        d.Clear();
        Assert.Empty(d);
        // The comparer survives Clear, so the value is still found under the other case.
        d.Add("a", 2);
        Assert.Equal(2, d["A"]);
    }
}
