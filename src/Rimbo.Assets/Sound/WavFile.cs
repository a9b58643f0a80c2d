namespace Rimbo.Assets.Sound;

/// <summary>Writes mono samples as a 16-bit PCM WAV file, for listening to the music outside the app.</summary>
public static class WavFile
{
    public static void Write(string path, ReadOnlySpan<float> samples, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);             // size of the format block
        w.Write((short)1);       // integer PCM
        w.Write((short)1);       // one channel
        w.Write(rate);
        w.Write(rate * 2);       // bytes a second
        w.Write((short)2);       // bytes a frame
        w.Write((short)16);      // bits a sample
        w.Write("data"u8);
        w.Write(bytes);
        foreach (float x in samples) w.Write((short)MathF.Round(Math.Clamp(x, -1f, 1f) * 32767f));
    }
}
