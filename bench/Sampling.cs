using System.Diagnostics;
using Salvo.Engine;

namespace Salvo.Bench;

/// <summary>Per-frame times and the bytes allocated over the measured frames.</summary>
internal sealed record FrameSample(double[] Milliseconds, long BytesTotal, long BytesPhysics)
{
    public int Frames => Milliseconds.Length;

    /// <summary>What the bytes are spread over: the timed frames, unless a scenario counts otherwise.</summary>
    public long ByteUnits { get; init; }

    private double Units => ByteUnits > 0 ? ByteUnits : Frames;

    public double Median => Stats.Percentile(Milliseconds, 0.5);

    public double P95 => Stats.Percentile(Milliseconds, 0.95);

    public double BytesPerFrameTotal => BytesTotal / Units;

    public double BytesPerFramePhysics => BytesPhysics / Units;

    public double BytesPerFrameOwn => (BytesTotal - BytesPhysics) / Units;
}

internal static class Stats
{
    /// <summary>The value below which <paramref name="q"/> of the samples lie, interpolated between neighbours.</summary>
    public static double Percentile(IReadOnlyList<double> samples, double q)
    {
        if (samples.Count == 0)
        {
            return double.NaN;
        }
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        var position = q * (sorted.Length - 1);
        var low = (int)Math.Floor(position);
        var high = Math.Min(sorted.Length - 1, low + 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (position - low);
    }

    public static double Milliseconds(long fromTimestamp, long toTimestamp) =>
        (toTimestamp - fromTimestamp) * 1000.0 / Stopwatch.Frequency;
}

/// <summary>Collects frame times and bytes over several stretches of measurement.</summary>
internal sealed class SampleBuilder
{
    public List<double> Times { get; } = [];

    public long Bytes { get; set; }

    public long PhysicsBytes { get; set; }

    public void Add(FrameSample sample)
    {
        Times.AddRange(sample.Milliseconds);
        Bytes += sample.BytesTotal;
        PhysicsBytes += sample.BytesPhysics;
    }

    public FrameSample Build() => new([.. Times], Bytes, PhysicsBytes);

    /// <summary>Times <paramref name="steps"/> steps of a bare world one by one; everything they allocate is the library's.</summary>
    public void AddBareSteps(int steps, Action step)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < steps; i++)
        {
            var start = Stopwatch.GetTimestamp();
            step();
            Times.Add(Stats.Milliseconds(start, Stopwatch.GetTimestamp()));
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Bytes += bytes;
        PhysicsBytes += bytes;
    }
}

internal static class FrameSampler
{
    /// <summary>Steps <paramref name="frames"/> frames one by one, timing each with the stopwatch.</summary>
    public static FrameSample Run(HeadlessDriver host, int frames, Action? beforeEachFrame = null)
    {
        var times = new double[frames];
        var physics = host.Runtime.Physics;
        var physicsBefore = physics.BytesAllocatedInSteps;
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            beforeEachFrame?.Invoke();
            var start = Stopwatch.GetTimestamp();
            host.StepFrames(1);
            times[i] = Stats.Milliseconds(start, Stopwatch.GetTimestamp());
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        return new FrameSample(times, bytes, physics.BytesAllocatedInSteps - physicsBefore);
    }
}
