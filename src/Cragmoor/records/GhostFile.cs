using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Cragmoor.Records;

/// <summary>
/// A ghost file, "ghosts/level-1-v2.ghost" in the data folder: one vehicle's best run on one course, its pose at
/// every physics step. A header of plain numbers (magic, format, game, course, vehicle, samples, step length, the
/// run's result), then the poses packed small and compressed, with a check sum over the header and the unpacked
/// poses. Decoding checks all of it and never throws: a file it cannot take says why, for the caller to set aside.
/// </summary>
/// <remarks>
/// Positions are kept to the millimetre: a millimetre is far under a pixel at any distance a ghost is seen from, and
/// as every sample is absolute once unpacked, nothing adds up over a run. Rotations keep their three smallest
/// quaternion parts to 1/46341 each (the largest follows from them), a few thousandths of a degree. Each position
/// is packed as its miss from the straight line through the two before it, which at 60 steps a second is a few
/// millimetres, and each rotation part as its change from the last sample, both as zigzag varints: mostly a byte.
/// </remarks>
public static class GhostFile
{
    public const int Format = 1;
    public const string Folder = "ghosts";

    /// <summary>20 minutes at 60 steps a second: far past any level's clock.</summary>
    public const int MaxSamples = 20 * 60 * 60;

    /// <summary>A coordinate beyond 100 km is damage, not a drive on the moor.</summary>
    public const long MaxMillimetres = 100_000_000;

    private static readonly byte[] Magic = "CRGH"u8.ToArray();
    private const int MaxText = 32;
    // Position: three varints of at most 5 bytes (a miss is under 2^29 mm); rotation: its largest part's index
    // and three varints of at most 3 bytes (a change is under 2^16).
    private const int MaxBytesPerSample = 3 * 5 + 1 + 3 * 3;
    private const int MinBytesPerSample = 3 + 1 + 3;
    private const int RotationMax = 32767;
    private static readonly double RotationScale = RotationMax * Math.Sqrt(2.0);

    /// <summary>The file a vehicle's best run on a course is kept in.</summary>
    public static string NameFor(CourseKey course, int vehicle) =>
        $"{Folder}/{course.Name}-v{vehicle.ToString(System.Globalization.CultureInfo.InvariantCulture)}.ghost";

    public static byte[] Encode(GhostTrack track)
    {
        int count = track.Count;
        var raw = new byte[Math.Max(1, count * MaxBytesPerSample)];
        int at = 0;
        long x1 = 0, y1 = 0, z1 = 0, x2 = 0, y2 = 0, z2 = 0;
        int a0 = 0, b0 = 0, c0 = 0;
        var positions = track.Positions;
        var rotations = track.Rotations;
        for (int k = 0; k < count; k++)
        {
            var p = positions[k];
            long x = Millimetres(p.X), y = Millimetres(p.Y), z = Millimetres(p.Z);
            WriteVarint(raw, ref at, Zig(x - Predict(k, x1, x2)));
            WriteVarint(raw, ref at, Zig(y - Predict(k, y1, y2)));
            WriteVarint(raw, ref at, Zig(z - Predict(k, z1, z2)));
            (x2, y2, z2, x1, y1, z1) = (x1, y1, z1, x, y, z);

            Pack(rotations[k], out int largest, out int a, out int b, out int c);
            raw[at++] = (byte)largest;
            WriteVarint(raw, ref at, Zig(a - a0));
            WriteVarint(raw, ref at, Zig(b - b0));
            WriteVarint(raw, ref at, Zig(c - c0));
            (a0, b0, c0) = (a, b, c);
        }
        var payload = raw.AsSpan(0, at);
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(at)];
        if (!BrotliEncoder.TryCompress(payload, packed, out int packedLength, quality: 5, window: 22))
            throw new InvalidOperationException("the ghost's poses would not compress");

        byte[] game = Text(track.GameVersion), course = Text(track.Course.Name);
        int headerLength = HeaderLength(game.Length, course.Length);
        var file = new byte[headerLength + packedLength];
        var w = file.AsSpan();
        int h = 0;
        Magic.CopyTo(w);
        h += Magic.Length;
        BinaryPrimitives.WriteUInt16LittleEndian(w[h..], Format);
        h += 2;
        h = PutText(w, h, game);
        h = PutText(w, h, course);
        w[h++] = (byte)track.Vehicle;
        BinaryPrimitives.WriteInt32LittleEndian(w[h..], count);
        BinaryPrimitives.WriteSingleLittleEndian(w[(h + 4)..], track.StepSeconds);
        BinaryPrimitives.WriteSingleLittleEndian(w[(h + 8)..], track.Run.SecondsLeft);
        BinaryPrimitives.WriteSingleLittleEndian(w[(h + 12)..], track.Run.SecondsTaken);
        BinaryPrimitives.WriteInt32LittleEndian(w[(h + 16)..], track.Run.Score);
        BinaryPrimitives.WriteInt32LittleEndian(w[(h + 20)..], at);
        BinaryPrimitives.WriteInt32LittleEndian(w[(h + 24)..], packedLength);
        h += 28;
        BinaryPrimitives.WriteUInt32LittleEndian(w[h..], Checksum(w[..h], payload));
        packed.AsSpan(0, packedLength).CopyTo(w[headerLength..]);
        return file;
    }

    /// <summary>Reads a whole ghost file, or says what is wrong with it.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> file, out GhostTrack track, out string problem)
    {
        track = null!;
        try { return Decode(file, out track, out problem); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or OverflowException)
        {
            return Fail($"could not be read ({e.GetType().Name})", out problem);
        }
    }

    /// <summary>Whether the track is the one its file's name promises; a file holding another is set aside.</summary>
    public static bool IsFor(GhostTrack track, CourseKey course, int vehicle, out string problem)
    {
        problem = track.Course == course && track.Vehicle == vehicle
            ? ""
            : $"holds a run on {track.Course.Name} in vehicle {track.Vehicle}, not on {course.Name} in vehicle {vehicle}";
        return problem.Length == 0;
    }

    private static bool Decode(ReadOnlySpan<byte> file, out GhostTrack track, out string problem)
    {
        track = null!;
        if (file.Length < Magic.Length + 2 || !file[..Magic.Length].SequenceEqual(Magic)) return Fail("is not a ghost file", out problem);
        int format = BinaryPrimitives.ReadUInt16LittleEndian(file[Magic.Length..]);
        if (format != Format) return Fail($"is a ghost of format {format}; this game reads format {Format}", out problem);
        int h = Magic.Length + 2;
        if (!GetText(file, ref h, out string game) || !GetText(file, ref h, out string courseName)) return Fail("ends in its header", out problem);
        int checksumAt = h + 1 + 28;
        if (file.Length < checksumAt + 4) return Fail("ends in its header", out problem);
        int vehicle = file[h++];
        int count = BinaryPrimitives.ReadInt32LittleEndian(file[h..]);
        float step = BinaryPrimitives.ReadSingleLittleEndian(file[(h + 4)..]);
        var run = new RunResult(BinaryPrimitives.ReadSingleLittleEndian(file[(h + 8)..]), BinaryPrimitives.ReadSingleLittleEndian(file[(h + 12)..]),
            BinaryPrimitives.ReadInt32LittleEndian(file[(h + 16)..]));
        int rawLength = BinaryPrimitives.ReadInt32LittleEndian(file[(h + 20)..]);
        int packedLength = BinaryPrimitives.ReadInt32LittleEndian(file[(h + 24)..]);
        uint checksum = BinaryPrimitives.ReadUInt32LittleEndian(file[checksumAt..]);
        int headerLength = checksumAt + 4;

        if (!CourseKey.TryParse(courseName, out var course)) return Fail($"names a course \"{courseName}\" the game does not have", out problem);
        if (vehicle is < 1 or > 64) return Fail($"names vehicle {vehicle}", out problem);
        if (count is < 1 or > MaxSamples) return Fail($"claims {count} samples (1 to {MaxSamples})", out problem);
        if (!(step > 0f && step <= 0.1f)) return Fail($"claims a step of {step} s", out problem);
        if (!run.IsUsable || MathF.Abs(run.SecondsLeft) > 1e6f || run.Score is < 0 or > 1_000_000
            || MathF.Abs(run.SecondsTaken - (count - 1) * step) > 1f)
            return Fail($"claims a run ({run}) that its {count} samples do not make", out problem);
        if (rawLength < count * MinBytesPerSample || rawLength > count * MaxBytesPerSample)
            return Fail($"claims {rawLength} bytes of poses for {count} samples", out problem);
        if (packedLength < 1 || packedLength > BrotliEncoder.GetMaxCompressedLength(rawLength))
            return Fail($"claims {packedLength} packed bytes for {rawLength}", out problem);
        if (file.Length != headerLength + packedLength)
            return Fail(file.Length < headerLength + packedLength ? "ends early" : "runs on past its end", out problem);

        var raw = new byte[rawLength];
        if (!BrotliDecoder.TryDecompress(file.Slice(headerLength, packedLength), raw, out int unpacked) || unpacked != rawLength)
            return Fail("is damaged (its poses do not unpack)", out problem);
        if (Checksum(file[..checksumAt], raw) != checksum) return Fail("is damaged (its check sum does not match)", out problem);

        var positions = new Vector3[count];
        var rotations = new Quaternion[count];
        int at = 0;
        long x1 = 0, y1 = 0, z1 = 0, x2 = 0, y2 = 0, z2 = 0;
        int a = 0, b = 0, c = 0;
        for (int k = 0; k < count; k++)
        {
            if (!ReadVarint(raw, ref at, 5, out ulong dx) || !ReadVarint(raw, ref at, 5, out ulong dy) || !ReadVarint(raw, ref at, 5, out ulong dz))
                return Fail($"is damaged (sample {k} is cut short)", out problem);
            long x = Predict(k, x1, x2) + Unzig(dx), y = Predict(k, y1, y2) + Unzig(dy), z = Predict(k, z1, z2) + Unzig(dz);
            if (Math.Abs(x) > MaxMillimetres || Math.Abs(y) > MaxMillimetres || Math.Abs(z) > MaxMillimetres)
                return Fail($"is damaged (sample {k} is off the world)", out problem);
            (x2, y2, z2, x1, y1, z1) = (x1, y1, z1, x, y, z);
            positions[k] = new Vector3((float)(x / 1000.0), (float)(y / 1000.0), (float)(z / 1000.0));

            if (at >= raw.Length) return Fail($"is damaged (sample {k} is cut short)", out problem);
            int largest = raw[at++];
            if (largest > 3 || !ReadVarint(raw, ref at, 3, out ulong da) || !ReadVarint(raw, ref at, 3, out ulong db) || !ReadVarint(raw, ref at, 3, out ulong dc))
                return Fail($"is damaged (sample {k} has a broken rotation)", out problem);
            a += (int)Unzig(da);
            b += (int)Unzig(db);
            c += (int)Unzig(dc);
            if (!Unpack(largest, a, b, c, out rotations[k])) return Fail($"is damaged (sample {k} has a rotation that is none)", out problem);
        }
        if (at != raw.Length) return Fail("is damaged (bytes left over after its samples)", out problem);
        track = new GhostTrack(course, vehicle, step, run, game, positions, rotations);
        problem = "";
        return true;
    }

    private static long Millimetres(float metres)
    {
        double mm = Math.Round(metres * 1000.0);
        return double.IsFinite(mm) ? (long)Math.Clamp(mm, -MaxMillimetres, MaxMillimetres) : 0;
    }

    /// <summary>The straight line on from the two samples before; at the first samples, what there is.</summary>
    private static long Predict(int k, long last, long beforeLast) => k switch { 0 => 0, 1 => last, _ => 2 * last - beforeLast };

    private static void Pack(Quaternion q, out int largest, out int a, out int b, out int c)
    {
        float length = q.Length();
        q = float.IsFinite(length) && length > 1e-6f ? Quaternion.Multiply(q, 1f / length) : Quaternion.Identity;
        Span<float> parts = stackalloc float[] { q.X, q.Y, q.Z, q.W };
        largest = 0;
        for (int i = 1; i < 4; i++)
            if (MathF.Abs(parts[i]) > MathF.Abs(parts[largest])) largest = i;
        // q and -q turn alike: the largest part is kept positive, so it need not be stored.
        float sign = parts[largest] < 0f ? -1f : 1f;
        Span<int> kept = stackalloc int[3];
        for (int i = 0, j = 0; i < 4; i++)
            if (i != largest) kept[j++] = (int)Math.Clamp(Math.Round(sign * parts[i] * RotationScale), -RotationMax, RotationMax);
        (a, b, c) = (kept[0], kept[1], kept[2]);
    }

    private static bool Unpack(int largest, int a, int b, int c, out Quaternion q)
    {
        q = Quaternion.Identity;
        if (Math.Abs(a) > RotationMax || Math.Abs(b) > RotationMax || Math.Abs(c) > RotationMax) return false;
        double pa = a / RotationScale, pb = b / RotationScale, pc = c / RotationScale;
        double rest = 1.0 - (pa * pa + pb * pb + pc * pc);
        // The three smallest parts of a unit quaternion leave at least a quarter for the largest.
        if (rest < 0.25 - 1e-3) return false;
        double big = Math.Sqrt(Math.Max(rest, 0.0));
        Span<double> parts = stackalloc double[4];
        for (int i = 0, j = 0; i < 4; i++)
            parts[i] = i == largest ? big : j++ switch { 0 => pa, 1 => pb, _ => pc };
        q = Quaternion.Normalize(new Quaternion((float)parts[0], (float)parts[1], (float)parts[2], (float)parts[3]));
        return true;
    }

    private static ulong Zig(long v) => (ulong)((v << 1) ^ (v >> 63));

    private static long Unzig(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    private static void WriteVarint(byte[] into, ref int at, ulong v)
    {
        while (v >= 0x80)
        {
            into[at++] = (byte)(v | 0x80);
            v >>= 7;
        }
        into[at++] = (byte)v;
    }

    private static bool ReadVarint(byte[] from, ref int at, int maxBytes, out ulong v)
    {
        v = 0;
        for (int i = 0; i < maxBytes; i++)
        {
            if (at >= from.Length) return false;
            byte b = from[at++];
            v |= (ulong)(b & 0x7F) << (7 * i);
            if (b < 0x80) return true;
        }
        return false;
    }

    private static byte[] Text(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        return bytes.Length <= MaxText ? bytes : bytes[..MaxText];
    }

    private static int HeaderLength(int game, int course) => Magic.Length + 2 + 1 + game + 1 + course + 1 + 28 + 4;

    private static int PutText(Span<byte> into, int at, byte[] text)
    {
        into[at++] = (byte)text.Length;
        text.CopyTo(into[at..]);
        return at + text.Length;
    }

    private static bool GetText(ReadOnlySpan<byte> file, ref int at, out string text)
    {
        text = "";
        if (at >= file.Length) return false;
        int length = file[at++];
        if (length > MaxText || at + length > file.Length) return false;
        var bytes = file.Slice(at, length);
        foreach (byte b in bytes)
            if (b is < 0x20 or > 0x7E) return false;
        text = Encoding.ASCII.GetString(bytes);
        at += length;
        return true;
    }

    /// <summary>32-bit FNV-1a over the header and the unpacked poses: any flipped byte in either shows.</summary>
    private static uint Checksum(ReadOnlySpan<byte> header, ReadOnlySpan<byte> payload)
    {
        uint hash = 2166136261;
        foreach (byte b in header) hash = (hash ^ b) * 16777619;
        foreach (byte b in payload) hash = (hash ^ b) * 16777619;
        return hash;
    }

    private static bool Fail(string why, out string problem)
    {
        problem = why;
        return false;
    }
}
