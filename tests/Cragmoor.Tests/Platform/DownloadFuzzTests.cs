/*
 * Feeds randomly damaged input to the catalogue reader and the picture decoder and checks how they
 * fail. Each test seeds one Random and runs 3000 rounds, so a failing seed replays the same
 * inputs. A round starts from a known sample, applies a few random edits and hands the result
 * over; the reader may throw nothing but JsonException, while the decoder must return a result
 * within its size limit in ten seconds.
 */
using System.Text;
using System.Text.Json;
using Cragmoor.Ads;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Network;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Platform;

/// <summary>
/// Many generated catalogues and pictures, from a fixed seed: the reader only ever reports bad text as a JSON
/// error, and the decoder never throws and never hands back more than its limit.
/// </summary>
public class DownloadFuzzTests
{
    /// <summary>
    /// The second entry leaves out two of the members and adds a nested one the first lacks, so
    /// edits also land on uneven input.
    /// </summary>
    private const string Catalogue =
        "[{\"Name\":\"Fell Runner\",\"Description\":\"Ridge \\u00e9 lines\",\"ImageURL\":\"http://127.0.0.1/a.png\",\"GameUrl\":\"https://s/a\"}," +
        "{\"Name\":\"Quarry\",\"Extra\":[1,{\"x\":null}],\"GameUrl\":\"https://s/b\"}]";

    /// <summary>
    /// Punctuation, digits and the letters of true, false and null, so an insert often leaves text
    /// that is nearly JSON.
    /// </summary>
    private static readonly char[] JsonBits = "[]{}\",:\\0123456789.eE-+truefalsnul \n".ToCharArray();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Mutated_catalogues_parse_or_fail_as_json_errors_only(int seed)
    {
        var random = new Random(seed);
        for (int round = 0; round < 3000; round++)
        {
            var text = new StringBuilder(Catalogue);
            int edits = 1 + random.Next(8);
            for (int e = 0; e < edits; e++)
            {
                // The position may equal the length, which Insert accepts but Remove and the
                // indexer do not; hence the guards in two of the cases.
                int at = random.Next(text.Length + 1);
                switch (random.Next(4))
                {
                    case 0: if (at < text.Length) text.Remove(at, 1); break;
                    case 1: text.Insert(at, JsonBits[random.Next(JsonBits.Length)]); break;
                    // The range ends at 0x2FFF, below the surrogates, so the text stays valid
                    // UTF-16.
                    case 2: if (at < text.Length) text[at] = (char)random.Next(1, 0x3000); break;
                    default: text.Length = Math.Min(text.Length, at); break;
                }
            }
            try
            {
                var games = JsonHelper.GetArray<DownloadNativeADS.Game>(text.ToString());
                // Text that still parses must give an array, not null; an exception other than
                // JsonException escapes the catch and fails the test.
                Assert.NotNull(games);
            }
            catch (JsonException) { }
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public async Task Mutated_pictures_decode_within_the_limit_or_fail_without_throwing(int seed)
    {
        var random = new Random(seed);
        var sources = new[]
        {
            PictureBytes.Png(40, 30, new Rgba(200, 120, 40)),
            PictureBytes.PngHeaderOnly(300, 200),
            PictureBytes.PngHeaderOnly(20000, 20000),
            "BM"u8.ToArray().Concat(new byte[60]).ToArray(),
            new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0 },
        };
        var decoder = new StbPictureDecoder();
        for (int round = 0; round < 3000; round++)
        {
            // Edits are made in place, so a clone keeps the samples whole for later rounds.
            var bytes = (byte[])sources[random.Next(sources.Length)].Clone();
            int edits = random.Next(6);
            for (int e = 0; e < edits && bytes.Length > 0; e++) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            // Half the time the damage gets past the checksums and into the compressed pixels.
            if (random.Next(2) == 0) PictureBytes.FixChecksums(bytes);
            // The cut comes after the checksum repair, so it is not mended; it may leave anything
            // from no bytes to all of them.
            if (random.Next(3) == 0) bytes = bytes[..random.Next(bytes.Length + 1)];
            if (random.Next(10) == 0)
            {
                bytes = new byte[random.Next(2048)];
                random.NextBytes(bytes);
            }

            // A decoder that loops forever fails the run instead of hanging it.
            var decoding = Task.Run(() => decoder.Decode(bytes, WebService.MaxPictureSide, WebService.MaxPictureSide));
            var finished = await Task.WhenAny(decoding, Task.Delay(TimeSpan.FromSeconds(10)));
            Assert.True(finished == decoding, $"decoding never ended: {Convert.ToHexString(bytes[..Math.Min(64, bytes.Length)])}");
            // WhenAny does not rethrow a decoder's exception; this await does, and so fails the
            // test.
            var decoded = await decoding;

            if (!decoded.Succeeded) continue;
            Assert.InRange(decoded.Width, 1, WebService.MaxPictureSide);
            Assert.InRange(decoded.Height, 1, WebService.MaxPictureSide);
            // Four bytes a pixel: a 40 by 30 picture must give 4800.
            Assert.Equal(decoded.Width * decoded.Height * 4, decoded.Rgba!.Length);
        }
    }
}
