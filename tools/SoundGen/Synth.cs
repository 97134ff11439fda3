namespace SoundGen;

/// <summary>
/// A tiny additive/subtractive synthesizer working on a mono buffer of doubles.
/// Everything is deterministic (fixed noise seed) so regenerating gives identical files.
/// </summary>
public sealed class Clip
{
    public const int SampleRate = 44100;

    private readonly double[] _buf;
    private uint _rng;

    public Clip(double durationMs, uint seed = 0x9E3779B9u)
    {
        _buf = new double[(int)Math.Round(durationMs * SampleRate / 1000.0)];
        _rng = seed == 0 ? 1u : seed;
    }

    public double[] Samples => _buf;
    public int Length => _buf.Length;

    private static int ToIndex(double ms) => (int)Math.Round(ms * SampleRate / 1000.0);

    /// <summary>Soft attack (raised cosine) followed by an exponential decay.</summary>
    private static double Envelope(double t, double attackS, double tauS)
    {
        if (t < 0) return 0;
        if (t < attackS) return 0.5 - 0.5 * Math.Cos(Math.PI * t / attackS);
        return Math.Exp(-(t - attackS) / tauS);
    }

    /// <summary>
    /// Adds a tone whose pitch glides exponentially from <paramref name="freqFrom"/> to
    /// <paramref name="freqTo"/> over <paramref name="glideMs"/>. <paramref name="harmonics"/>
    /// gives relative amplitudes of partials 1, 2, 3... (sine partials, so no harsh edges).
    /// </summary>
    public Clip Tone(double startMs, double lengthMs, double freqFrom, double freqTo, double glideMs,
                     double amp, double attackMs, double decayMs, params double[] harmonics)
    {
        if (harmonics.Length == 0) harmonics = [1.0];
        int start = ToIndex(startMs);
        int n = ToIndex(lengthMs);
        double attack = attackMs / 1000.0, tau = decayMs / 1000.0, glide = Math.Max(glideMs, 0.001) / 1000.0;
        double ratio = freqTo / freqFrom;
        double phase = 0;
        for (int i = 0; i < n && start + i < _buf.Length; i++)
        {
            double t = (double)i / SampleRate;
            double g = Math.Min(t / glide, 1.0);
            double f = freqFrom * Math.Pow(ratio, g);
            phase += 2 * Math.PI * f / SampleRate;
            double s = 0;
            for (int h = 0; h < harmonics.Length; h++)
            {
                // Skip partials above ~16 kHz to stay soft and alias-free.
                if (f * (h + 1) > 16000) break;
                s += harmonics[h] * Math.Sin(phase * (h + 1));
            }
            if (start + i >= 0)
                _buf[start + i] += amp * Envelope(t, attack, tau) * s;
        }
        return this;
    }

    /// <summary>Convenience: fixed-pitch note.</summary>
    public Clip Note(double startMs, double lengthMs, double freq, double amp, double attackMs, double decayMs,
                     params double[] harmonics)
        => Tone(startMs, lengthMs, freq, freq, 1, amp, attackMs, decayMs, harmonics);

    private double NextNoise()
    {
        // xorshift32, mapped to [-1, 1)
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return _rng / 2147483648.0 - 1.0;
    }

    /// <summary>
    /// Adds band-passed noise (state-variable filter) whose centre frequency glides from
    /// <paramref name="cutFrom"/> to <paramref name="cutTo"/>. If <paramref name="grainy"/> &gt; 0 the noise
    /// is modulated by random short bursts, giving a "crumple" texture instead of a steady hiss.
    /// </summary>
    public Clip Noise(double startMs, double lengthMs, double cutFrom, double cutTo, double amp,
                      double attackMs, double decayMs, double q = 0.7, double grainy = 0)
    {
        int start = ToIndex(startMs);
        int n = ToIndex(lengthMs);
        double attack = attackMs / 1000.0, tau = decayMs / 1000.0;
        double low = 0, band = 0;
        double damp = 1.0 / q;
        double grainGain = 1, grainLeft = 0;
        for (int i = 0; i < n && start + i < _buf.Length; i++)
        {
            double t = (double)i / SampleRate;
            double frac = (double)i / n;
            double fc = cutFrom * Math.Pow(cutTo / cutFrom, frac);
            double fcoef = 2 * Math.Sin(Math.PI * Math.Min(fc, SampleRate / 6.0) / SampleRate);
            double x = NextNoise();
            if (grainy > 0)
            {
                if (grainLeft <= 0)
                {
                    // new grain: 2-12 ms long, random loudness
                    grainLeft = (0.002 + 0.010 * (NextNoise() * 0.5 + 0.5)) * SampleRate;
                    double r = NextNoise() * 0.5 + 0.5;
                    grainGain = (1 - grainy) + grainy * r * r * 2.0;
                }
                grainLeft--;
                x *= grainGain;
            }
            low += fcoef * band;
            double high = x - low - damp * band;
            band += fcoef * high;
            if (start + i >= 0)
                _buf[start + i] += amp * Envelope(t, attack, tau) * band;
        }
        return this;
    }

    /// <summary>Feedback delay with a damped (low-passed) loop: a touch of room.</summary>
    public Clip Echo(double delayMs, double feedback, double mix, double damping = 0.5)
    {
        int d = Math.Max(1, ToIndex(delayMs));
        var wet = new double[_buf.Length];
        double lp = 0;
        for (int i = 0; i < _buf.Length; i++)
        {
            double fb = i >= d ? wet[i - d] : 0;
            lp += (1 - damping) * (fb - lp);
            wet[i] = (i >= d ? _buf[i - d] : 0) + feedback * lp;
        }
        for (int i = 0; i < _buf.Length; i++) _buf[i] += mix * wet[i];
        return this;
    }

    /// <summary>One-pole low-pass over the whole clip (softens the top end).</summary>
    public Clip LowPass(double cutoffHz)
    {
        double a = 1 - Math.Exp(-2 * Math.PI * cutoffHz / SampleRate);
        double y = 0;
        for (int i = 0; i < _buf.Length; i++) { y += a * (_buf[i] - y); _buf[i] = y; }
        return this;
    }

    /// <summary>One-pole high-pass (removes DC / rumble).</summary>
    public Clip HighPass(double cutoffHz)
    {
        double rc = 1.0 / (2 * Math.PI * cutoffHz), dt = 1.0 / SampleRate, a = rc / (rc + dt);
        double prevX = 0, y = 0;
        for (int i = 0; i < _buf.Length; i++)
        {
            double x = _buf[i];
            y = a * (y + x - prevX);
            prevX = x;
            _buf[i] = y;
        }
        return this;
    }

    /// <summary>Short fades at both ends so the clip never starts or stops on a click.</summary>
    public Clip Fades(double inMs = 1, double outMs = 12)
    {
        int ni = Math.Min(ToIndex(inMs), _buf.Length);
        int no = Math.Min(ToIndex(outMs), _buf.Length);
        for (int i = 0; i < ni; i++) _buf[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / ni);
        for (int i = 0; i < no; i++) _buf[_buf.Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / no);
        return this;
    }

    /// <summary>Scales the clip so its absolute peak equals <paramref name="peakDbfs"/>.</summary>
    public Clip Normalize(double peakDbfs)
    {
        double peak = 0;
        foreach (var s in _buf) peak = Math.Max(peak, Math.Abs(s));
        if (peak <= 0) return this;
        double g = Math.Pow(10, peakDbfs / 20.0) / peak;
        for (int i = 0; i < _buf.Length; i++) _buf[i] *= g;
        return this;
    }
}

public static class Wav
{
    /// <summary>Writes a canonical 44-byte-header RIFF/WAVE file, 16-bit PCM mono.</summary>
    public static void WriteMono16(string path, double[] samples, int sampleRate = Clip.SampleRate)
    {
        const short channels = 1, bits = 16;
        int blockAlign = channels * bits / 8;
        int dataBytes = samples.Length * blockAlign;
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);                // fmt chunk size
        w.Write((short)1);          // PCM
        w.Write(channels);
        w.Write(sampleRate);
        w.Write(sampleRate * blockAlign); // byte rate
        w.Write((short)blockAlign);
        w.Write(bits);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            double c = Math.Clamp(s, -1.0, 1.0);
            w.Write((short)Math.Round(c * 32767.0));
        }
    }
}
