/*
 * Turns note lists into audio and collects the results in one bundle. Run reads each recipe,
 * Synthesise checks it and renders the samples as WAV bytes, and ToOgg tries to compress those
 * through an external encoder. A null from ToOgg means no compressed form could be made, and Run
 * then stores the WAV bytes instead. A malformed recipe, by contrast, stops the pack with an
 * exception that names the file.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Vexa.Engine;
using Vexa.Engine.Bundles;

namespace Vexa.Pack;

/// <summary>
/// Synthesises the sounds described in content/sounds/{folder}/*.json (note lists) into "sound.ab" as
/// "assets/res/sound/{folder}/{name}.ogg". With the system's Ogg Vorbis encoder the entries are Ogg;
/// without it they hold WAV bytes, which the clip reader tells apart by content.
/// </summary>
public sealed class SoundsStep : IPackStep
{
    public const string BundleName = "sound.ab";
    public const string OggEncoder = "/usr/bin/oggenc";

    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };

    public string Name => "sounds";

    public void Run(PackContext context)
    {
        var bundle = new BundleWriter();
        var root = Path.Combine(context.ContentRoot, "sounds");
        foreach (var file in context.ContentFiles("sounds", "*.json"))
        {
            var recipe = JsonSerializer.Deserialize<SoundRecipe>(File.ReadAllText(file), Options)
                ?? throw new PackException($"{file}: empty sound description");
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            // The folder stays in the key, so "ui/Click.json" becomes "ui/click" and equal names
            // in different folders do not collide.
            var key = relative[..^".json".Length].ToLowerInvariant();
            var wav = Synthesise(recipe, file);
            // The entry is named ".ogg" even when it holds WAV bytes, so the key does not depend
            // on the machine that packs.
            bundle.Add("assets/res/sound/" + key + ".ogg", BundleEntryType.Binary, ToOgg(wav) ?? wav);
        }

        // Without any sound the bundle is not written, and later steps that look for its name in
        // the context then leave out the dependency.
        if (bundle.Count > 0)
        {
            context.WriteBundle(BundleName, bundle);
        }
    }

    /// <summary>Sine notes with a short fade at each end, so they do not click.</summary>
    internal static byte[] Synthesise(SoundRecipe recipe, string file)
    {
        if (recipe.Rate is < 8000 or > 48000 || recipe.Notes is not { Count: > 0 })
        {
            throw new PackException($"{file}: a sound needs a rate from 8000 to 48000 and at least one note");
        }

        var samples = new List<float>();
        foreach (var note in recipe.Notes)
        {
            if (note.Length != 2 || note[1] <= 0 || note[1] > 60)
            {
                throw new PackException($"{file}: each note is [frequency, seconds] with 0 < seconds <= 60");
            }

            var count = (int)(note[1] * recipe.Rate);
            // The fade lasts 5 ms, or a quarter of a shorter note: 0.5 s at 22050 Hz gives 11025
            // samples and a fade of 110. The lower bound of 1 keeps the division below from
            // dividing by zero.
            var fade = Math.Max(1, Math.Min(count / 4, recipe.Rate / 200));
            for (var i = 0; i < count; i++)
            {
                // The distance to the nearer end sets the gain: with a fade of 110, sample 0 and
                // the last one are silent, sample 55 has half gain and sample 110 full gain.
                var envelope = Math.Min(1f, Math.Min(i, count - 1 - i) / (float)fade);
                samples.Add(recipe.Volume * envelope * MathF.Sin(2f * MathF.PI * note[0] * i / recipe.Rate));
            }
        }

        return AudioClip.EncodeWav(samples.ToArray(), 1, recipe.Rate);
    }

    /// <summary>Encodes with a fixed stream serial, so the same input gives the same bytes; null without the encoder.</summary>
    private static byte[]? ToOgg(byte[] wav)
    {
        if (!File.Exists(OggEncoder))
        {
            return null;
        }

        // The random folder name keeps packs running at the same time from overwriting each
        // other's files.
        var dir = Path.Combine(Path.GetTempPath(), "vexa-pack-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var input = Path.Combine(dir, "in.wav");
            var output = Path.Combine(dir, "out.ogg");
            File.WriteAllBytes(input, wav);
            var start = new ProcessStartInfo(OggEncoder)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-Q", "-s", "1", "-q", "3", "-o", output, input })
            {
                start.ArgumentList.Add(a);
            }

            using var p = Process.Start(start)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            // A failed encoder run is not an error here; null makes the caller fall back to WAV.
            return p.ExitCode == 0 && File.Exists(output) ? File.ReadAllBytes(output) : null;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    internal sealed class SoundRecipe
    {
        public int Rate { get; set; } = 22050;

        public float Volume { get; set; } = 0.5f;

        public List<float[]>? Notes { get; set; }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Rate} Hz, {Notes?.Count ?? 0} notes");
    }
}
