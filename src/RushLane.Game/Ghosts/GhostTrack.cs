using System.Text.Json;
using RushLane.Engine;

namespace RushLane.Game.Ghosts;

/// <summary>The player's best run of one level: what it banked, how long it took, and where the runner was every tenth of a second.</summary>
public sealed class GhostTrack
{
    public const float SampleEvery = 0.1f;
    /// <summary>Ten minutes of samples; a longer run keeps its first ten minutes.</summary>
    public const int MaxSamples = 6000;

    public int points;
    public float seconds;
    /// <summary>The level's hash when the run was made: a changed level drops its ghost.</summary>
    public string level = "";
    /// <summary>x, y, z and heading (radians about +y) per sample; sample i is at i × <see cref="SampleEvery"/> s.</summary>
    public float[] poses = [];

    public int Count => poses.Length / 4;

    /// <summary>More banked points, or the same in less time.</summary>
    public bool IsBeatenBy(int otherPoints, float otherSeconds) =>
        otherPoints > points || (otherPoints == points && otherSeconds < seconds);

    /// <summary>The pose <paramref name="t"/> seconds into the run, between samples; false past its end.</summary>
    public bool PoseAt(float t, out Vec3 position, out float heading)
    {
        position = default;
        heading = 0f;
        int n = Count;
        if (n == 0 || !(t >= 0f) || t > seconds)
            return false;
        float f = t / SampleEvery;
        int i = Math.Min((int)f, n - 1);
        int j = Math.Min(i + 1, n - 1);
        float u = Math.Clamp(f - i, 0f, 1f);
        var a = new Vec3(poses[i * 4], poses[i * 4 + 1], poses[i * 4 + 2]);
        var b = new Vec3(poses[j * 4], poses[j * 4 + 1], poses[j * 4 + 2]);
        position = Vec3.Lerp(a, b, u);
        heading = poses[i * 4 + 3] + u * Turn(poses[i * 4 + 3], poses[j * 4 + 3]);
        return true;
    }

    /// <summary>The shorter way round from heading a to heading b.</summary>
    private static float Turn(float a, float b)
    {
        float d = (b - a) % MathF.Tau;
        return d > MathF.PI ? d - MathF.Tau : d < -MathF.PI ? d + MathF.Tau : d;
    }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteNumber("points", points);
            w.WriteNumber("seconds", seconds);
            w.WriteString("level", level);
            w.WriteNumber("sampleEvery", SampleEvery);
            w.WriteStartArray("poses");
            foreach (float v in poses)
                w.WriteNumberValue(MathF.Round(v, 3));
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Null when the bytes are not a ghost this game wrote.</summary>
    public static GhostTrack? FromBytes(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
            var r = doc.RootElement;
            if (r.GetProperty("format").GetInt32() != 1 || r.GetProperty("sampleEvery").GetSingle() != SampleEvery)
                return null;
            var poses = r.GetProperty("poses");
            int n = poses.GetArrayLength();
            if (n % 4 != 0 || n / 4 > MaxSamples)
                return null;
            var t = new GhostTrack
            {
                points = r.GetProperty("points").GetInt32(),
                seconds = r.GetProperty("seconds").GetSingle(),
                level = r.GetProperty("level").GetString() ?? "",
                poses = new float[n],
            };
            int k = 0;
            foreach (var v in poses.EnumerateArray())
                t.poses[k++] = v.GetSingle();
            return float.IsFinite(t.seconds) && t.poses.All(float.IsFinite) ? t : null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
