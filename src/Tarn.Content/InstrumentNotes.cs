namespace Tarn.Content;

/// <summary>
/// The zither's 21 note clips (three octaves of the major scale, low 1 = C3), written under content/sounds/zither as
/// 16-bit mono WAV files: a plucked tone with a few overtones and an exponential fade. The content tests fail when a
/// file is stale and rewrite them with TARN_WRITE_SCENES=1.
/// </summary>
public static class InstrumentNotes
{
    public const int Count = 21;
    public const int SampleRate = 22050;
    public const float Seconds = 0.8f;
    public const string Folder = "sounds/zither";

    private static readonly int[] s_steps = [0, 2, 4, 5, 7, 9, 11];

    /// <summary>The resource path of note <paramref name="index"/> (0–20), without extension.</summary>
    public static string PathOf(int index) => $"{Folder}/note{index:00}";

    /// <summary>The pitch of note <paramref name="index"/> in Hz: the scale degree above C3 in equal temperament.</summary>
    public static double Frequency(int index)
    {
        if (index is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(index));
        var semitones = 12 * (index / 7) + s_steps[index % 7];
        return 130.8128 * Math.Pow(2, semitones / 12.0);
    }

    public static byte[] Wav(int index)
    {
        var f = Frequency(index);
        var n = (int)(SampleRate * Seconds);
        var data = new byte[n * 2];
        for (int i = 0; i < n; i++)
        {
            var t = i / (double)SampleRate;
            var attack = Math.Min(1.0, t / 0.005);
            var env = attack * Math.Exp(-4.0 * t);
            var s = Math.Sin(2 * Math.PI * f * t) + 0.4 * Math.Sin(4 * Math.PI * f * t) + 0.15 * Math.Sin(6 * Math.PI * f * t);
            var v = (short)Math.Round(Math.Clamp(s * env * 0.55, -1, 1) * short.MaxValue);
            data[2 * i] = (byte)v;
            data[2 * i + 1] = (byte)(v >> 8);
        }
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(SampleRate); w.Write(SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        return ms.ToArray();
    }

    public static void WriteAll(string contentFolder)
    {
        for (int i = 0; i < Count; i++)
        {
            var file = Path.Combine(contentFolder, PathOf(i) + ".wav");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var tmp = file + ".tmp";
            File.WriteAllBytes(tmp, Wav(i));
            File.Move(tmp, file, true);
        }
    }
}
