namespace Mellowpop.Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with its slopes either side.</summary>
public struct Keyframe
{
    public float time, value, inTangent, outTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public override readonly string ToString() => $"({time}, {value}; {inTangent}, {outTangent})";
}
