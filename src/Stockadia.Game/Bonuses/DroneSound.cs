namespace Stockadia.Game.Bonuses;

/// <summary>The supply drone's rotor hum: a seamless loop of chopped air over a low motor whine.</summary>
public static class DroneSound
{
    public const string ClipName = "drone_rotor";
    public const float Seconds = 2f;

    /// <summary>Two seconds that loop without a seam: every tone and the blade chop repeat a whole number of times.</summary>
    public static float[] Rotor()
    {
        int rate = Stockadia.Platform.Audio.AudioClip.SampleRate;
        int n = (int)(Seconds * rate);
        var b = new float[n];
        // Filtered noise, a little longer than the loop; its tail is faded into its head so the seam is smooth.
        int m = rate / 10;
        var air = new float[n + m];
        uint state = 0x2545F491u;
        float lp = 0f, lp2 = 0f;
        for (int i = 0; i < air.Length; i++)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            float white = (state / (float)uint.MaxValue) * 2f - 1f;
            lp += 0.08f * (white - lp);
            lp2 += 0.3f * (lp - lp2);
            air[i] = lp2;
        }
        for (int i = 0; i < m; i++) { float k = i / (float)m; air[i] = air[i] * k + air[n + i] * (1f - k); }
        Span<float> rotors = stackalloc float[] { 38f, 40f, 41f, 43f };
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            // Four rotors chopping at slightly different whole rates beat against each other.
            float chop = 0f;
            foreach (float hz in rotors)
            {
                float s = 0.5f + 0.5f * MathF.Sin(MathF.Tau * hz * t);
                chop += s * s * s;
            }
            chop *= 0.25f;
            float motor = 0.22f * MathF.Sin(MathF.Tau * 180f * t) + 0.1f * MathF.Sin(MathF.Tau * 361f * t) + 0.05f * MathF.Sin(MathF.Tau * 722f * t);
            b[i] = air[i] * (0.5f + 1.6f * chop) * 2.4f + motor * (0.8f + 0.2f * chop);
        }
        float peak = 0f;
        foreach (var v in b) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0f) for (int i = 0; i < n; i++) b[i] *= 0.7f / peak;
        return b;
    }
}
