/*
 * Stores keyframes sorted by time and computes the curve's value at any time between or beyond
 * them. Evaluate first wraps a time outside the keys, then clamps it, finds the two surrounding
 * keys and blends their values and tangents. It relies on the sorted order, which the constructor
 * and the keys setter get by sorting and AddKey by inserting in place. The static factories build
 * common shapes by choosing tangents.
 */
namespace Gumbop.Engine;

public struct Keyframe
{
    public float time;
    public float value;
    /// <summary>
    /// Shapes the segment that ends at this key; outTangent shapes the one that starts here. An
    /// infinite value on either side of a segment turns it into a step.
    /// </summary>
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value) { this.time = time; this.value = value; inTangent = 0f; outTangent = 0f; }
    public Keyframe(float time, float value, float inTangent, float outTangent)
    { this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent; }
}

public enum WrapMode { Once = 1, Loop = 2, PingPong = 4, Default = 0, ClampForever = 8 }

/// <summary>A curve through keyframes with Hermite segments (tangents are slopes); clamped outside its keys by default.</summary>
public sealed class AnimationCurve
{
    /// <summary>
    /// Must stay sorted by time. Adding or removing a key builds a new array instead of changing
    /// this one.
    /// </summary>
    private Keyframe[] keyList;

    public AnimationCurve(params Keyframe[] keys)
    {
        // The copy keeps the sort from reordering the caller's array.
        keyList = (Keyframe[])keys.Clone();
        Array.Sort(keyList, (a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>
    /// Both directions copy, so editing the returned array changes nothing until it is assigned
    /// back.
    /// </summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])keyList.Clone();
        set { keyList = (Keyframe[])value.Clone(); Array.Sort(keyList, (a, b) => a.time.CompareTo(b.time)); }
    }

    public int length => keyList.Length;
    public Keyframe this[int index] => keyList[index];
    public WrapMode preWrapMode { get; set; } = WrapMode.ClampForever;
    public WrapMode postWrapMode { get; set; } = WrapMode.ClampForever;

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>
    /// Returns the new key's index, or -1 when a key already has that time. With keys at 0, 1 and
    /// 2, adding 1.5 gives index 2 and adding 1 gives -1.
    /// </summary>
    public int AddKey(Keyframe key)
    {
        var list = keyList.ToList();
        int i = list.FindIndex(k => k.time >= key.time);
        if (i >= 0 && list[i].time == key.time) return -1;
        if (i < 0) i = list.Count;
        list.Insert(i, key);
        keyList = list.ToArray();
        return i;
    }

    /// <summary>
    /// An index outside the array removes nothing and does not throw.
    /// </summary>
    public void RemoveKey(int index) => keyList = keyList.Where((_, i) => i != index).ToArray();

    public float Evaluate(float time)
    {
        var k = keyList;
        if (k.Length == 0) return 0f;
        if (k.Length == 1) return k[0].value;
        float start = k[0].time, end = k[^1].time, span = end - start;
        // With no span there is no period to wrap over, so wrapping is skipped.
        if (span > 0f)
        {
            if (time < start) time = Wrap(time, start, span, preWrapMode);
            else if (time > end) time = Wrap(time, start, span, postWrapMode);
        }
        if (time <= start) return k[0].value;
        if (time >= end) return k[^1].value;
        // The clamps above leave a time before the last key, so the search stops without a bounds
        // check.
        int hi = 1;
        while (k[hi].time < time) hi++;
        var a = k[hi - 1];
        var b = k[hi];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        // Holds the earlier value across the segment; the blend below would give infinity or NaN.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float t = (time - a.time) / dt;
        float t2 = t * t, t3 = t2 * t;
        // Tangents are scaled by dt because t runs from 0 to 1 over the segment. With values 0 and
        // 1 and flat tangents, t = 0.25 gives 0.15625 and t = 0.5 gives 0.5.
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>
    /// For keys from 1 to 3, time 3.5 becomes 1.5 with Loop and 2.5 with PingPong. Other modes keep
    /// the time, which Evaluate then clamps.
    /// </summary>
    private static float Wrap(float time, float start, float span, WrapMode mode) => mode switch
    {
        WrapMode.Loop => start + Mathf.Repeat(time - start, span),
        WrapMode.PingPong => start + Mathf.PingPong(time - start, span),
        _ => time,
    };

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // Equal times would divide by zero in the slope, so one key stands for the whole curve.
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        // Both inner tangents equal the slope, which makes the blend a straight line; the outer
        // ones are 0 because no segment uses them.
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>
    /// Zero slopes at both ends make the curve start and stop gently.
    /// </summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        timeStart == timeEnd
            ? new AnimationCurve(new Keyframe(timeStart, valueStart))
            : new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value, 0f, 0f), new Keyframe(timeEnd, value, 0f, 0f));
}
