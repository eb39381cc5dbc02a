/*
 * Implements a chained hash table: a key's hash modulo the bucket count picks an entry in
 * _Buckets, which heads a chain of slots linked through _Next. The slot arrays run in parallel, so
 * one index gives the hash, link, key and value of an entry. FindIndex serves the lookups by key,
 * while Insert does the work of both Add and the indexer's setter and calls Resize when no slot is
 * left. Changes raise _Version, which an Enumerator compares with the value it captured at its
 * start.
 */
using System.Collections;

namespace Mellowpop.ScreenFlow;

/// <summary>
/// A hash dictionary whose whole state lives in plain arrays, so a scene can store it as it is.
/// Removed slots go on a free list and are reused first; enumeration walks the slots in order.
/// </summary>
public class SerializableDictionary<TKey, TValue> : IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>
    where TKey : notnull
{
    public int[] _Buckets = Array.Empty<int>();
    /// <summary>
    /// A live slot holds its key's hash, which is 0 or more; -1 marks a slot that is removed or not
    /// yet used, and each walk over the slots relies on this.
    /// </summary>
    public int[] _HashCodes = Array.Empty<int>();
    /// <summary>
    /// Links a live slot to the next in its bucket's chain, and a removed slot to the next free
    /// one; -1 ends either list.
    /// </summary>
    public int[] _Next = Array.Empty<int>();
    /// <summary>
    /// Counts the slots handed out, removed ones included. After five adds and two removals it is
    /// still 5, _FreeCount is 2 and Count gives 3.
    /// </summary>
    public int _Count;
    public int _Version;
    public int _FreeList = -1;
    public int _FreeCount;
    public TKey[] _Keys = Array.Empty<TKey>();
    public TValue[] _Values = Array.Empty<TValue>();
    public IEqualityComparer<TKey> _Comparer;

    public SerializableDictionary() : this(0, null) { }
    public SerializableDictionary(IEqualityComparer<TKey>? comparer) : this(0, comparer) { }

    public SerializableDictionary(int capacity, IEqualityComparer<TKey>? comparer = null)
    {
        _Comparer = comparer ?? EqualityComparer<TKey>.Default;
        Initialize(capacity);
    }

    public SerializableDictionary(IDictionary<TKey, TValue> source, IEqualityComparer<TKey>? comparer = null)
        : this(source?.Count ?? 0, comparer)
    {
        // The chained call reads source?.Count, so a null source gets as far as this check and
        // fails with ArgumentNullException.
        ArgumentNullException.ThrowIfNull(source);
        foreach (var kv in source) Add(kv.Key, kv.Value);
    }

    public int Count => _Count - _FreeCount;
    public bool IsReadOnly => false;

    public ICollection<TKey> Keys
    {
        get
        {
            // A copy in slot order: later changes to the dictionary do not show in it, nor do
            // changes to the list reach the dictionary.
            var list = new List<TKey>(Count);
            for (int i = 0; i < _Count; i++) if (_HashCodes[i] >= 0) list.Add(_Keys[i]);
            return list;
        }
    }

    public ICollection<TValue> Values
    {
        get
        {
            var list = new List<TValue>(Count);
            for (int i = 0; i < _Count; i++) if (_HashCodes[i] >= 0) list.Add(_Values[i]);
            return list;
        }
    }

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => Keys;
    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => Values;

    public TValue this[TKey key]
    {
        get
        {
            int i = FindIndex(key);
            if (i < 0) throw new KeyNotFoundException(key.ToString());
            return _Values[i];
        }
        set => Insert(key, value, add: false);
    }

    public TValue? GetValueOrDefault(TKey key, TValue? defaultValue = default)
    {
        int i = FindIndex(key);
        return i >= 0 ? _Values[i] : defaultValue;
    }

    public void Add(TKey key, TValue value) => Insert(key, value, add: true);
    public void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    public bool ContainsKey(TKey key) => FindIndex(key) >= 0;

    public bool ContainsValue(TValue value)
    {
        var cmp = EqualityComparer<TValue>.Default;
        // The hash test matters here, because a removed slot's value is reset to default and would
        // otherwise match a search for default.
        for (int i = 0; i < _Count; i++)
            if (_HashCodes[i] >= 0 && cmp.Equals(_Values[i], value)) return true;
        return false;
    }

    public bool Contains(KeyValuePair<TKey, TValue> item)
    {
        int i = FindIndex(item.Key);
        return i >= 0 && EqualityComparer<TValue>.Default.Equals(_Values[i], item.Value);
    }

    public bool TryGetValue(TKey key, out TValue value)
    {
        int i = FindIndex(key);
        if (i >= 0) { value = _Values[i]; return true; }
        value = default!;
        return false;
    }

    public bool Remove(TKey key)
    {
        if (key is null) throw new ArgumentNullException(nameof(key));
        if (_Buckets.Length == 0) return false;
        // Clears the sign bit, since a negative hash would give a negative bucket and look like a
        // free slot. For example, -5 becomes 2147483643.
        int hash = _Comparer.GetHashCode(key) & 0x7FFFFFFF;
        int bucket = hash % _Buckets.Length;
        int last = -1;
        for (int i = _Buckets[bucket]; i >= 0; last = i, i = _Next[i])
        {
            if (_HashCodes[i] != hash || !_Comparer.Equals(_Keys[i], key)) continue;
            // With last still -1 the slot heads its chain, so the bucket itself must be moved past
            // it; otherwise the slot before it is.
            if (last < 0) _Buckets[bucket] = _Next[i];
            else _Next[last] = _Next[i];
            _HashCodes[i] = -1;
            // Reuses the link for the free list, so it must follow the unlinking above, which
            // still reads the old value.
            _Next[i] = _FreeList;
            // Resetting the key and value drops their references, so the removed objects can be
            // collected.
            _Keys[i] = default!;
            _Values[i] = default!;
            _FreeList = i;
            _FreeCount++;
            _Version++;
            return true;
        }
        return false;
    }

    public bool Remove(KeyValuePair<TKey, TValue> item) => Contains(item) && Remove(item.Key);

    public void Clear()
    {
        // Tests _Count and not Count: a table whose entries were all removed still has slots and a
        // free list to reset.
        if (_Count <= 0) return;
        Array.Fill(_Buckets, -1);
        Array.Clear(_Keys, 0, _Count);
        Array.Clear(_Values, 0, _Count);
        Array.Fill(_HashCodes, -1, 0, _Count);
        _FreeList = -1;
        _Count = 0;
        _FreeCount = 0;
        _Version++;
    }

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int index)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (index < 0 || index > array.Length)
            throw new ArgumentOutOfRangeException(nameof(index), string.Format("index = {0} array.Length = {1}", index, array.Length));
        // Checked before the first write, so a failed call leaves the array untouched.
        if (array.Length - index < Count)
            throw new ArgumentException(string.Format(
                "The number of elements in the dictionary ({0}) is greater than the available space from index to the end of the destination array {1}.",
                Count, array.Length));
        for (int i = 0; i < _Count; i++)
            if (_HashCodes[i] >= 0) array[index++] = new KeyValuePair<TKey, TValue>(_Keys[i], _Values[i]);
    }

    public Dictionary<TKey, TValue> ToDictionary()
    {
        // Passes the comparer on, so the copy treats the same keys as equal.
        var d = new Dictionary<TKey, TValue>(Count, _Comparer);
        for (int i = 0; i < _Count; i++) if (_HashCodes[i] >= 0) d.Add(_Keys[i], _Values[i]);
        return d;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    int FindIndex(TKey key)
    {
        if (key is null) throw new ArgumentNullException(nameof(key));
        // Without buckets the modulo below would divide by zero.
        if (_Buckets.Length == 0) return -1;
        int hash = _Comparer.GetHashCode(key) & 0x7FFFFFFF;
        for (int i = _Buckets[hash % _Buckets.Length]; i >= 0; i = _Next[i])
            if (_HashCodes[i] == hash && _Comparer.Equals(_Keys[i], key)) return i;
        return -1;
    }

    void Initialize(int capacity)
    {
        int size = PrimeHelper.GetPrime(capacity);
        _Buckets = new int[size];
        Array.Fill(_Buckets, -1);
        _HashCodes = new int[size];
        Array.Fill(_HashCodes, -1);
        _Next = new int[size];
        _Keys = new TKey[size];
        _Values = new TValue[size];
        _FreeList = -1;
    }

    void Insert(TKey key, TValue value, bool add)
    {
        if (key is null) throw new ArgumentNullException(nameof(key));
        if (_Buckets.Length == 0) Initialize(0);
        int hash = _Comparer.GetHashCode(key) & 0x7FFFFFFF;
        int bucket = hash % _Buckets.Length;
        for (int i = _Buckets[bucket]; i >= 0; i = _Next[i])
        {
            if (_HashCodes[i] != hash || !_Comparer.Equals(_Keys[i], key)) continue;
            if (add) throw new ArgumentException("Key already exists: " + key);
            _Values[i] = value;
            // Overwriting a value counts as a change too, so assigning to an existing key inside a
            // foreach makes the next MoveNext throw.
            _Version++;
            return;
        }
        int index;
        if (_FreeCount > 0)
        {
            // Takes the slot removed last. If slot 1 and then slot 3 were removed, the next insert
            // gets 3, the one after it 1, and only then is a new slot used.
            index = _FreeList;
            _FreeList = _Next[index];
            _FreeCount--;
        }
        else
        {
            if (_Count == _Keys.Length)
            {
                Resize(PrimeHelper.ExpandPrime(_Count));
                // The bucket count has changed, so the bucket worked out earlier no longer fits.
                bucket = hash % _Buckets.Length;
            }
            index = _Count;
            _Count++;
        }
        _HashCodes[index] = hash;
        // The new slot goes to the head of its chain: it must take over the old head before the
        // bucket is pointed at it.
        _Next[index] = _Buckets[bucket];
        _Keys[index] = key;
        _Values[index] = value;
        _Buckets[bucket] = index;
        _Version++;
    }

    void Resize(int newSize)
    {
        var buckets = new int[newSize];
        Array.Fill(buckets, -1);
        var hashes = new int[newSize];
        Array.Fill(hashes, -1);
        Array.Copy(_HashCodes, hashes, _Count);
        var next = new int[newSize];
        Array.Copy(_Next, next, _Count);
        var keys = new TKey[newSize];
        Array.Copy(_Keys, keys, _Count);
        var values = new TValue[newSize];
        Array.Copy(_Values, values, _Count);
        // Entries keep their slots, so enumeration order survives growth, but the chains must be
        // rebuilt for the new modulus: hash 20 belongs in bucket 6 of 7, but in bucket 3 of 17.
        for (int i = 0; i < _Count; i++)
        {
            if (hashes[i] < 0) continue;
            int b = hashes[i] % newSize;
            next[i] = buckets[b];
            buckets[b] = i;
        }
        _Buckets = buckets;
        _HashCodes = hashes;
        _Next = next;
        _Keys = keys;
        _Values = values;
    }

    /// <summary>Walks the live slots in order; fails once the dictionary has changed underneath.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        readonly SerializableDictionary<TKey, TValue> dictionary;
        readonly int version;
        int index;
        KeyValuePair<TKey, TValue> current;

        internal Enumerator(SerializableDictionary<TKey, TValue> dictionary)
        {
            this.dictionary = dictionary;
            version = dictionary._Version;
            index = 0;
            current = default;
        }

        public readonly KeyValuePair<TKey, TValue> Current => current;
        readonly object IEnumerator.Current => current;

        public bool MoveNext()
        {
            if (version != dictionary._Version)
                throw new InvalidOperationException(string.Format("Enumerator version {0} != Dictionary version {1}", version, dictionary._Version));
            // Steps over removed slots. Past the end, Current returns to default and further calls
            // keep returning false.
            while (index < dictionary._Count)
            {
                int i = index++;
                if (dictionary._HashCodes[i] >= 0)
                {
                    current = new KeyValuePair<TKey, TValue>(dictionary._Keys[i], dictionary._Values[i]);
                    return true;
                }
            }
            current = default;
            return false;
        }

        public void Reset()
        {
            // Rewinding does not adopt a newer version; after a change a new enumerator is needed.
            if (version != dictionary._Version)
                throw new InvalidOperationException(string.Format("Enumerator version {0} != Dictionary version {1}", version, dictionary._Version));
            index = 0;
            current = default;
        }

        public readonly void Dispose() { }
    }
}
