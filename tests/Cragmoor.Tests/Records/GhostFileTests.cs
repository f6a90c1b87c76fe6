/*
 * Checks the ghost file format by encoding made-up drives, decoding the bytes and comparing the
 * two. Track builds each drive from a function of the step number, and GhostFile.Encode turns it
 * into bytes. The first tests measure how far the decoded poses stray and how large the file is.
 * The later ones pass the bytes through With, Flip or a slice and expect TryDecode to return false
 * with a reason, or to give the same drive back. The tests share no state, so a new case needs
 * only a new row.
 */
using System.Numerics;
using Cragmoor.Common;
using Cragmoor.Records;

namespace Cragmoor.Tests.Records;

/// <summary>Ghost files: poses come back within a millimetre and a twentieth of a degree; a file of another format or damaged is refused, saying why.</summary>
public sealed class GhostFileTests
{
    /// <summary>
    /// The rotations pick awkward quaternions: half turns with W close to zero, four parts of equal
    /// size, and two nearly equal parts that outweigh the rest. The positions include half a
    /// millimetre in both signs and a point 99 km out, where float spacing matters.
    /// </summary>
    public static TheoryData<string, Vector3, Quaternion> Poses => new()
    {
        { "at rest", new Vector3(12.3456f, 40.0004f, -700.0015f), Quaternion.Identity },
        { "on its roof", new Vector3(-512.25f, 3.2f, 999.9996f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) },
        { "turned about", new Vector3(0.0005f, -0.0005f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) },
        { "every part alike", new Vector3(1500f, 250f, -1500f), Quaternion.Normalize(new Quaternion(0.5f, -0.5f, 0.5f, -0.5f)) },
        { "nose down on its side", new Vector3(77.7f, 88.8f, 99.9f), Quaternion.CreateFromYawPitchRoll(2.9f, -1.55f, 1.57f) },
        { "near two largest", new Vector3(-3f, 4f, 5f), Quaternion.Normalize(new Quaternion(0.7071f, 0.7071f, 0.0001f, -0.00005f)) },
        { "far out", new Vector3(99_000f, -20_000f, 45_000.123f), Quaternion.CreateFromYawPitchRoll(-0.3f, 0.2f, -3.1f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_pose_comes_back_within_a_millimetre_and_a_twentieth_of_a_degree(string pose, Vector3 position, Quaternion rotation)
    {
        // The pose among moving neighbours, so it is packed against a line through the ones before it.
        var track = Track(CourseKey.Jump(7), 4, 5, k => k == 3 ? (position, rotation) : (position + new Vector3(k * 0.4f, -k * 0.01f, k * 0.3f), Spin(rotation, k)));
        // Samples 1 and 2 lie on a line that points to an offset of (1.2, -0.03, 0.9) at sample 3,
        // but the pose under test sits at zero offset. The guess therefore misses by about 1.5 m,
        // and sample 4 must recover from that jump.
        var bytes = GhostFile.Encode(track);
        Assert.True(GhostFile.TryDecode(bytes, out var back, out string problem), $"{pose}: {problem}");
        Assert.Equal((CourseKey.Jump(7), 4, track.Count, track.Run, GameVersion.Text), (back.Course, back.Vehicle, back.Count, back.Run, back.GameVersion));
        for (int k = 0; k < track.Count; k++)
        {
            // Samples are compared one by one, so an error that built up along the track would
            // show at the later ones.
            float off = Vector3.Distance(track.PositionAt(k), back.PositionAt(k));
            // A float holds 45 km to 4 mm: far out, the millimetre is the float's, not the file's.
            float allowed = 0.001f + MathF.Max(MathF.Abs(track.PositionAt(k).X), MathF.Abs(track.PositionAt(k).Z)) * 2.5e-7f;
            Assert.True(off <= allowed, $"{pose}, sample {k}: {off * 1000f:F3} mm off");
            Assert.True(Degrees(track.RotationAt(k), back.RotationAt(k)) < 0.05f, $"{pose}, sample {k}: {Degrees(track.RotationAt(k), back.RotationAt(k)):F4}° off");
        }
    }

    /// <summary>A minute of driving at 60 steps a second stays a small file.</summary>
    [Fact]
    public void A_minute_of_driving_packs_into_a_few_bytes_a_step()
    {
        var track = Track(CourseKey.Normal(1), 1, 3600, k =>
        {
            float s = k / 60f;
            return (new Vector3(200f * MathF.Sin(s / 10f), 30f + MathF.Sin(s * 3f) * 0.2f, 200f * MathF.Cos(s / 10f)),
                Quaternion.CreateFromYawPitchRoll(s / 10f, MathF.Sin(s * 3f) * 0.05f, MathF.Sin(s * 1.7f) * 0.04f));
        });
        var bytes = GhostFile.Encode(track);
        // For 3600 steps the limit is 21,600 bytes, header included. Raw floats would need 28
        // bytes a step, 12 for the position and 16 for the rotation, or 100,800 in all.
        Assert.True(bytes.Length < track.Count * 6, $"{bytes.Length} bytes for {track.Count} steps");
        Assert.True(GhostFile.TryDecode(bytes, out _, out string problem), problem);
    }

    /// <summary>
    /// Each row holds a function rather than bytes, because the damage is applied to a file encoded
    /// inside the test. The last column is only a fragment that the reported problem must contain.
    /// The offset in the score row is summed from the lengths of the version text and the course
    /// name, so it moves with them but must be revised if the header's layout changes.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "an older format", b => With(b, 4, 0), "format 0" },
        { "a later format", b => With(b, 4, 2), "format 2" },
        { "another kind of file", b => With(b, 0, (byte)'{'), "not a ghost file" },
        { "a flipped byte in the poses", b => With(b, b.Length - 9, (byte)(b[^9] ^ 0x5A)), "damaged" },
        { "a flipped bit in the score", b => Flip(b, 4 + 2 + 1 + GameVersion.Text.Length + 1 + "level-1".Length + 1 + 4 * 4), "damaged" },
        { "cut short", b => b[..(b.Length * 2 / 3)], "ends early" },
        { "cut in its header", b => b[..20], "header" },
        { "bytes added", b => [.. b, 1, 2, 3], "past its end" },
        { "empty", _ => [], "not a ghost file" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_file_of_another_format_or_damaged_is_refused_with_the_reason(string what, Func<byte[], byte[]> damage, string reason)
    {
        var bytes = GhostFile.Encode(Track(CourseKey.Normal(1), 1, 400, k => (new Vector3(k * 0.3f, 2f, k * 0.1f), Quaternion.CreateFromYawPitchRoll(k * 0.01f, 0f, 0f))));
        // The untouched bytes must decode first, which shows that the refusal below comes from the
        // damage alone.
        Assert.True(GhostFile.TryDecode(bytes, out _, out _));
        Assert.False(GhostFile.TryDecode(damage(bytes), out _, out string problem), what);
        Assert.Contains(reason, problem);
    }

    /// <summary>Any one byte flipped anywhere: refused without an exception, or (a bit the packing never reads) the same drive back.</summary>
    [Fact]
    public void No_flipped_byte_anywhere_throws_or_gives_a_different_drive()
    {
        var track = Track(CourseKey.Normal(2), 2, 90, k => (new Vector3(k * 0.35f, 5f + k * 0.01f, -k * 0.2f), Quaternion.CreateFromYawPitchRoll(k * 0.02f, 0.1f, 0f)));
        var bytes = GhostFile.Encode(track);
        // Later results are compared with this decoded copy, not with the track, because packing
        // rounds the poses and exact equality with the source can't be expected.
        Assert.True(GhostFile.TryDecode(bytes, out var clean, out _));
        for (int at = 0; at < bytes.Length; at++)
        {
            // The complement changes all eight bits of the byte. A refusal is a pass, so the loop
            // moves on; only an accepted file has to prove that it holds the same drive.
            if (!GhostFile.TryDecode(With(bytes, at, (byte)~bytes[at]), out var back, out _)) continue;
            Assert.True((back.Course, back.Vehicle, back.Run, back.StepSeconds) == (clean.Course, clean.Vehicle, clean.Run, clean.StepSeconds)
                && back.Positions.SequenceEqual(clean.Positions) && back.Rotations.SequenceEqual(clean.Rotations), $"byte {at} flipped gave another drive");
        }
    }

    /// <summary>A made-up drive on the course: k steps, each pose from <paramref name="pose"/>, with the run's time to match.</summary>
    internal static GhostTrack Track(CourseKey course, int vehicle, int count, Func<int, (Vector3, Quaternion)> pose)
    {
        var positions = new Vector3[count];
        var rotations = new Quaternion[count];
        for (int k = 0; k < count; k++) (positions[k], rotations[k]) = pose(k);
        const float step = 1f / 60f;
        // The time taken counts the gaps between samples, not the samples: 5 poses make 4 steps,
        // about 0.067 s.
        return new GhostTrack(course, vehicle, step, new RunResult(42.5f, (count - 1) * step, 30), GameVersion.Text, positions, rotations);
    }

    /// <summary>
    /// Step 0 leaves the rotation as it was, and step 4 adds 0.08 rad of yaw, -0.04 of pitch and
    /// 0.06 of roll. Normalizing keeps the product at unit length, which Degrees relies on.
    /// </summary>
    private static Quaternion Spin(Quaternion q, int k) => Quaternion.Normalize(q * Quaternion.CreateFromYawPitchRoll(k * 0.02f, -k * 0.01f, k * 0.015f));

    /// <summary>The angle of the turn from one to the other, from its axis part, which stays exact for small turns.</summary>
    private static float Degrees(Quaternion a, Quaternion b)
    {
        // For unit quaternions the conjugate is the inverse, so this is the turn that carries a
        // into b.
        var turn = b * Quaternion.Conjugate(a);
        double axis = Math.Sqrt((double)turn.X * turn.X + (double)turn.Y * turn.Y + (double)turn.Z * turn.Z);
        // A quaternion and its negative are the same rotation, hence the absolute W. At the 0.05°
        // limit W is only about 1e-7 below 1, close to a float's resolution, while the axis part
        // is a clear 0.00044.
        return (float)(2.0 * Math.Atan2(axis, Math.Abs((double)turn.W)) * 180.0 / Math.PI);
    }

    private static byte[] With(byte[] bytes, int at, byte value)
    {
        // Working on a copy keeps the caller's bytes whole, which the flip-every-byte loop needs
        // as it reuses one array.
        var copy = bytes.ToArray();
        copy[at] = value;
        return copy;
    }

    private static byte[] Flip(byte[] bytes, int at) => With(bytes, at, (byte)(bytes[at] ^ 0x01));
}
