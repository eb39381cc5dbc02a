/*
 * Picks prime array capacities: ExpandPrime doubles a size and hands it to GetPrime, which takes
 * the first large enough table entry or, past the table, tests odd numbers with IsPrime.
 */
namespace Mellowpop.ScreenFlow;

/// <summary>Prime capacities for <see cref="SerializableDictionary{TKey,TValue}"/>.</summary>
public static class PrimeHelper
{
    /// <summary>Largest array length the dictionary grows to.</summary>
    public const int MaxPrimeArrayLength = 2146435069;

    // Each roughly 1.2 times the one before.
    public static readonly int[] Primes =
    {
        3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89, 107, 131, 163, 197, 239, 293, 353, 431, 521, 631, 761, 919,
        1103, 1327, 1597, 1931, 2333, 2801, 3371, 4049, 4861, 5839, 7013, 8419, 10103, 12143, 14591,
        17519, 21023, 25229, 30293, 36353, 43627, 52361, 62851, 75431, 90523, 108631, 130363, 156437,
        187751, 225307, 270371, 324449, 389357, 467237, 560689, 672827, 807403, 968897, 1162687, 1395263,
        1674319, 2009191, 2411033, 2893249, 3471899, 4166287, 4999559, 5999471, 7199369,
    };

    public static bool IsPrime(int candidate)
    {
        if ((candidate & 1) == 0) return candidate == 2;
        // A composite number has a factor no larger than its square root, so odd divisors up to
        // there are enough.
        int limit = (int)Math.Sqrt(candidate);
        for (int d = 3; d <= limit; d += 2)
            if (candidate % d == 0) return false;
        return true;
    }

    /// <summary>The first prime not below <paramref name="min"/>.</summary>
    public static int GetPrime(int min)
    {
        if (min < 0) throw new ArgumentException("min < 0");
        foreach (int p in Primes)
            if (p >= min) return p;
        // Reached only for min above 7199369; min | 1 makes the start odd, so steps of 2 pass over
        // even numbers.
        for (int c = min | 1; c < int.MaxValue; c += 2)
            if (IsPrime(c) && (c - 1) % 101 != 0) return c;
        return min;
    }

    /// <summary>The capacity to grow to from <paramref name="oldSize"/> entries.</summary>
    public static int ExpandPrime(int oldSize)
    {
        int newSize = 2 * oldSize;
        // Doubling can wrap to a negative int; the uint cast reads 1200000000 doubled as
        // 2400000000, so the cap still applies.
        if ((uint)newSize > MaxPrimeArrayLength && MaxPrimeArrayLength > oldSize) return MaxPrimeArrayLength;
        return GetPrime(newSize);
    }
}
