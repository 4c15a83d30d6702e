using System.Numerics;

namespace SawdustSummit.Runtime.Animation;

internal enum AnimProperty { Rotation, Position, Scale, Alpha }

/// <summary>One property of one part over time; keys sorted by time.</summary>
internal sealed class AnimTrack
{
    public int PathIndex;
    public AnimProperty Property;
    public bool Smooth;
    /// <summary>Values add to the pose the part had when the state began (popups float up from where code put them).</summary>
    public bool Additive;
    public float[] Times = Array.Empty<float>();
    public Vector3[] Values = Array.Empty<Vector3>();

    public Vector3 Sample(float t)
    {
        if (Times.Length == 1 || t <= Times[0])
        {
            return Values[0];
        }
        int last = Times.Length - 1;
        if (t >= Times[last])
        {
            return Values[last];
        }
        int i = 1;
        while (Times[i] < t)
        {
            i++;
        }
        float u = (t - Times[i - 1]) / Math.Max(Times[i] - Times[i - 1], 1e-6f);
        if (Smooth)
        {
            u = u * u * (3 - 2 * u);
        }
        return Vector3.Lerp(Values[i - 1], Values[i], u);
    }
}
