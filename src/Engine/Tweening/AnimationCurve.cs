namespace Mellowpop.Engine;

/// <summary>
/// A keyframed curve evaluated by cubic Hermite segments. Outside the keys the curve holds the
/// first or last value (clamp). An infinite tangent makes a step.
/// </summary>
public sealed class AnimationCurve
{
    Keyframe[] keyArray;

    public AnimationCurve(params Keyframe[] keys)
    {
        keyArray = (Keyframe[])keys.Clone();
        Array.Sort(keyArray, static (a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>A copy of the keys in time order; assigning replaces them.</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])keyArray.Clone();
        set
        {
            keyArray = (Keyframe[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
            Array.Sort(keyArray, static (a, b) => a.time.CompareTo(b.time));
        }
    }

    public int length => keyArray.Length;
    public Keyframe this[int index] => keyArray[index];

    /// <summary>Adds a key with flat tangents; returns its index.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < keyArray.Length && keyArray[i].time <= key.time) i++;
        var next = new Keyframe[keyArray.Length + 1];
        Array.Copy(keyArray, 0, next, 0, i);
        next[i] = key;
        Array.Copy(keyArray, i, next, i + 1, keyArray.Length - i);
        keyArray = next;
        return i;
    }

    public float Evaluate(float time)
    {
        var k = keyArray;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || time <= k[0].time) return k[0].value;
        int last = k.Length - 1;
        if (time >= k[last].time) return k[last].value;

        // Binary search for the segment [lo, lo + 1] that holds time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        return Hermite(k[lo], k[lo + 1], time);
    }

    static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float s = (time - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * a.outTangent * dt + h01 * b.value + h11 * b.inTangent * dt;
    }

    /// <summary>A straight line between two points.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-curve with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
}
