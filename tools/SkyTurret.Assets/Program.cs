/*
 * Renders every sound, sprite and icon in memory and writes each to disk, adding its byte count to
 * a running total that the last line reports. Audio goes first, and a clip whose peak is out of
 * range ends the run with exit code 1, before any sprite or icon is written. Bad arguments give 2,
 * success 0.
 */
using SkyTurret.Assets;

// Writes the game's generated media under the given folder (default "assets"):
// Audio/<name>.wav (16-bit mono PCM, 44.1 kHz; the music loops 32 kHz) and Sprites/<name>.png (RGBA).
if (args.Length > 1 || (args.Length == 1 && args[0].StartsWith('-')))
{
    Console.Error.WriteLine("usage: SkyTurret.Assets [output-folder]   (default: assets)");
    return 2;
}
string root = args.Length == 1 ? args[0] : "assets";
string audio = Path.Combine(root, "Audio"), sprites = Path.Combine(root, "Sprites");
Directory.CreateDirectory(audio);
Directory.CreateDirectory(sprites);

long total = 0;
// Both All() calls render their clips before the first pass, and each clip is paired with its rate
// because the samples do not carry one.
foreach (var (clip, rate) in Sounds.All().Select(c => (c, Synth.Rate)).Concat(Music.All().Select(c => (c, Music.Rate))))
{
    double peak = Synth.Peak(clip.Samples);
    // Rejecting near-silent clips here also keeps zero out of the Log10 below; a loop peaking at
    // 0.708 prints as -3.0 dBFS. Files written for earlier clips stay on disk.
    if (peak >= 1.0 || peak < 0.1)
    {
        Console.Error.WriteLine($"{clip.Name}: peak {peak:0.000} is out of range");
        return 1;
    }
    var bytes = Wav.Encode(clip.Samples, rate);
    File.WriteAllBytes(Path.Combine(audio, clip.Name + ".wav"), bytes);
    total += bytes.Length;
    Console.WriteLine($"Audio/{clip.Name}.wav  {clip.Samples.Length / (double)rate:0.000} s  {bytes.Length / 1024.0:0.0} KiB  peak {20 * Math.Log10(peak):0.0} dBFS{(clip.Loops ? "  loop" : "")}");
}
foreach (var sprite in Sprites.All())
{
    var bytes = Png.Encode(sprite.Canvas.Width, sprite.Canvas.Height, sprite.Canvas.ToRgba());
    File.WriteAllBytes(Path.Combine(sprites, sprite.Name + ".png"), bytes);
    total += bytes.Length;
    Console.WriteLine($"Sprites/{sprite.Name}.png  {sprite.Canvas.Width}x{sprite.Canvas.Height}  {bytes.Length / 1024.0:0.0} KiB");
}
{
    string icons = Path.Combine(root, "Icons");
    Directory.CreateDirectory(icons);
    var icon = AppIcon.Paint();
    var bytes = Png.Encode(icon.Width, icon.Height, icon.ToRgba());
    File.WriteAllBytes(Path.Combine(icons, "skyturret.png"), bytes);
    total += bytes.Length;
    Console.WriteLine($"Icons/skyturret.png  {icon.Width}x{icon.Height}  {bytes.Length / 1024.0:0.0} KiB");
    // The Windows and macOS packages' icons, made from the same picture.
    var rgba = icon.ToRgba();
    // Only the width is passed, since Shrink uses it for both row length and height, so the
    // picture must be square.
    foreach (var (name, file) in new[] { ("skyturret.ico", IconFiles.Ico(rgba, icon.Width)), ("skyturret.icns", IconFiles.Icns(rgba, icon.Width)) })
    {
        File.WriteAllBytes(Path.Combine(icons, name), file);
        total += file.Length;
        Console.WriteLine($"Icons/{name}  {file.Length / 1024.0:0.0} KiB");
    }
}
Console.WriteLine($"total {total / 1024.0:0.0} KiB in {Path.GetFullPath(root)}");
return 0;
