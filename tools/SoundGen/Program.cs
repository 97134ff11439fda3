using System.Globalization;
using SoundGen;

// Generates Jarden's interface sound clips as 16-bit PCM mono WAV at 44100 Hz.
// Usage: dotnet run --project tools/SoundGen -- <output dir>
// Without an argument, writes to src/Jarden/assets/sounds relative to the current directory.

string outDir = args.Length > 0 ? args[0] : Path.Combine("src", "Jarden", "assets", "sounds");
Directory.CreateDirectory(outDir);

// Peak targets (dBFS). Phase sounds are played at x2 by the app, cancel/bin at x0.5.
const double UiPeak = -6.0;
const double NavPeak = -8.0;     // the most frequent sound: the most discreet
const double PhasePeak = -12.0;
const double HalfVolPeak = -4.0;

// Soft, warm timbre: fundamental + gentle even/odd partials (sine-built, never square).
double[] warm = [1.0, 0.22, 0.07, 0.02];
double[] bell = [1.0, 0.12, 0.18, 0.04, 0.03];
double[] triangleish = [1.0, 0.0, 1.0 / 9, 0.0, 1.0 / 25];
double[] pure = [1.0, 0.05];

var clips = new Dictionary<string, Func<Clip>>
{
    // Opening the main menu: warm rising two-note chime (C5 -> G5, a fifth up).
    ["btnOuvrir"] = () => new Clip(250)
        .Note(0, 250, 523.25, 0.8, 6, 65, warm)      // C5
        .Note(85, 165, 783.99, 0.9, 6, 50, warm)     // G5
        .Echo(55, 0.25, 0.18)
        .LowPass(7000)
        .Fades(1, 35)
        .Normalize(UiPeak),

    // Moving to another screen: tiny soft pluck, slight downward pitch settle.
    ["btnNavig"] = () => new Clip(90)
        .Tone(0, 90, 1040, 930, 25, 1.0, 3, 16, pure)
        .Note(0, 90, 2080, 0.06, 3, 8, pure)
        .LowPass(6000)
        .Fades(0.5, 15)
        .Normalize(NavPeak),

    // Going back / closing: short falling pluck, lower than navigation.
    ["btnBack"] = () => new Clip(110)
        .Tone(0, 110, 700, 470, 70, 1.0, 3, 28, triangleish)
        .LowPass(5000)
        .Fades(0.5, 18)
        .Normalize(UiPeak),

    // Adding to production / saving: bright, happy rising major arpeggio (G5 B5 D6).
    ["btnProd"] = () => new Clip(300)
        .Note(0, 300, 783.99, 0.7, 4, 55, bell)
        .Note(65, 235, 987.77, 0.75, 4, 55, bell)
        .Note(130, 170, 1174.66, 0.85, 4, 60, bell)
        .Note(130, 170, 2349.32, 0.05, 4, 60, pure)  // a little air on the last note
        .Echo(70, 0.2, 0.15)
        .LowPass(8000)
        .Fades(1, 35)
        .Normalize(UiPeak),

    // Resetting durations: soft falling two notes (A4 -> E4) over a low whoosh-down.
    ["btnDelete"] = () => new Clip(220)
        .Tone(0, 220, 440, 425, 90, 0.8, 6, 60, warm)
        .Tone(90, 130, 329.63, 310, 120, 0.85, 6, 48, warm)
        .Noise(0, 220, 1800, 300, 0.9, 25, 80, 0.8)
        .LowPass(4500)
        .Fades(1, 25)
        .Normalize(UiPeak),

    // Cancelling a deletion: neutral soft double tick, same pitch twice.
    ["btnCancel"] = () => new Clip(160)
        .Tone(0, 80, 760, 720, 20, 1.0, 3, 15, triangleish)
        .Tone(70, 90, 760, 720, 20, 0.85, 3, 15, triangleish)
        .LowPass(5000)
        .Fades(0.5, 15)
        .Normalize(HalfVolPeak),

    // Confirming a deletion: muffled low thunk + short crumple tail (grainy low-passed noise).
    ["btnPoubelle"] = () => new Clip(260, seed: 0xC0FFEEu)
        .Tone(0, 260, 150, 65, 60, 1.0, 4, 45, [1.0, 0.3, 0.1])
        .Noise(0, 40, 900, 250, 0.8, 3, 12, 0.7)             // body of the impact
        .Noise(25, 235, 2600, 900, 0.55, 10, 70, 1.2, 0.9)   // crumple
        .LowPass(3500)
        .HighPass(35)
        .Fades(0.5, 30)
        .Normalize(HalfVolPeak),

    // Starting the soak: watery bloops, sine bubbles gliding upward.
    ["trempSon"] = () => new Clip(400)
        .Tone(0, 200, 320, 820, 70, 1.0, 5, 55, [1.0, 0.08])
        .Tone(150, 250, 470, 1150, 60, 0.7, 5, 50, [1.0, 0.08])
        .Tone(250, 150, 640, 1400, 45, 0.35, 4, 35, [1.0])
        .Echo(45, 0.3, 0.25, 0.6)
        .LowPass(6000)
        .HighPass(60)
        .Fades(1, 40)
        .Normalize(PhasePeak),

    // Starting germination: a soft pop, then a sparkling high tail.
    ["germSon"] = () =>
    {
        var c = new Clip(400)
            .Tone(0, 60, 700, 210, 18, 1.0, 3, 14, [1.0, 0.15])
            .Noise(0, 20, 1500, 800, 0.25, 1, 5, 0.8);
        // Sparkles: high sine pings from a pentatonic set, decaying over time.
        (double t, double f)[] sparks =
        [
            (35, 2637.02), (70, 3135.96), (105, 3520.00), (135, 2959.96),
            (170, 3951.07), (205, 3135.96), (240, 4186.01), (280, 3520.00), (320, 3951.07),
        ];
        for (int i = 0; i < sparks.Length; i++)
        {
            double amp = 0.32 * Math.Exp(-i / 3.5);
            c.Note(sparks[i].t, 400 - sparks[i].t, sparks[i].f, amp, 3, 45, pure);
        }
        return c.Echo(60, 0.3, 0.25, 0.4)
            .LowPass(9000)
            .Fades(1, 40)
            .Normalize(PhasePeak);
    },

    // Starting growth: upward gliding airy chime, with a fifth above and a breath of noise.
    ["pousseSon"] = () => new Clip(500)
        .Tone(0, 500, 392.00, 783.99, 380, 1.0, 10, 260, warm)   // G4 -> G5
        .Tone(60, 440, 587.33, 1174.66, 360, 0.35, 10, 220, pure) // D5 -> D6, shimmering fifth
        .Note(330, 170, 1567.98, 0.12, 8, 90, pure)              // G6 bloom at the top
        .Noise(0, 500, 1200, 5000, 0.12, 40, 220, 1.5)           // airy breath
        .Echo(80, 0.3, 0.2, 0.5)
        .LowPass(8000)
        .HighPass(60)
        .Fades(1, 60)
        .Normalize(PhasePeak),
};

foreach (var (name, make) in clips)
{
    var clip = make();
    string path = Path.Combine(outDir, name + ".wav");
    Wav.WriteMono16(path, clip.Samples);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{path}  {clip.Length * 1000.0 / Clip.SampleRate:F0} ms"));
}
