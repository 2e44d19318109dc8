/*
 * Compares each stored note clip byte for byte with what the synthesiser produces now, and checks
 * the pitches at the ends of the octaves.
 */
using Tarn.Content;
using Tarn.Testing;

namespace Tarn.Content.Tests;

/// <summary>The zither's note clips under content/sounds are the synthesiser's output, one rising pitch per key.</summary>
public sealed class InstrumentNotesTests
{
    [Fact]
    public void Note_files_match_their_synthesiser()
    {
        // With the variable set to 1 the files are rewritten first, so the comparison below then
        // reads the fresh ones.
        if (Environment.GetEnvironmentVariable("TARN_WRITE_SCENES") == "1") InstrumentNotes.WriteAll(Repo.Content);
        for (int i = 0; i < InstrumentNotes.Count; i++)
        {
            var file = Path.Combine(Repo.Content, InstrumentNotes.PathOf(i) + ".wav");
            Assert.True(File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(InstrumentNotes.Wav(i)),
                $"{file} is stale: run the content tests once with TARN_WRITE_SCENES=1");
        }
    }

    [Theory]
    [InlineData(0, 130.81)]   // 低1
    [InlineData(6, 246.94)]   // 低7
    [InlineData(7, 261.63)]   // 中1
    [InlineData(20, 987.77)]  // 高7
    public void Keys_rise_through_three_octaves_of_the_scale(int key, double hz)
    {
        // Compared to one decimal place. Seven keys make an octave, so key 7 has twice the
        // frequency of key 0, and 21 is the first key out of range.
        Assert.Equal(hz, InstrumentNotes.Frequency(key), 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => InstrumentNotes.Frequency(21));
    }
}
