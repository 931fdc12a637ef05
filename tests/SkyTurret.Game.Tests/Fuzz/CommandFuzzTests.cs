/*
 * Feeds generated input to the command interface and compares the outcome with an independent
 * expectation, from number parsing through whole commands to camera frames. Fixed seeds make each
 * run repeat the same sequence, so a failure can be reproduced, but an added or removed random
 * draw changes all the cases after it. The command and frame tests run against one Game whose
 * state carries over between iterations, so they take snapshots before each command and compare
 * afterwards.
 */
using System.Globalization;
using System.Text;
using SkyTurret.Engine;
using SkyTurret.Game.Host;

namespace SkyTurret.Game.Tests.Fuzz;

/// <summary>
/// Seeded random arguments and frames straight into the game manager of the real scene: the parsers
/// keep their grammar on any text, commands answer 0 or 1 and change only what they name, and a
/// frame that does not load leaves the texture shown as it was.
/// </summary>
public sealed class CommandFuzzTests
{
    /// <summary>
    /// Besides the characters of valid numbers this holds near misses: digits of other scripts, an
    /// infinity sign, wide and non-breaking spaces and a null character, which a Unicode-aware
    /// parser might accept.
    /// </summary>
    private const string Alphabet = "0123456789+-.eE ,\t\r\v\f\0x٣２∞\u00A0\u3000aé中😀";

    private static string RandomText(Random rng, int max)
    {
        var sb = new StringBuilder();
        int n = rng.Next(0, max);
        for (int i = 0; i < n; i++)
        {
            // Surrogate pairs are kept whole.
            var c = Alphabet[rng.Next(Alphabet.Length)];
            // The emoji takes two chars of the alphabet, and drawing either half appends the whole
            // pair. A text can therefore be longer than n chars.
            if (char.IsSurrogate(c)) sb.Append("😀"); else sb.Append(c);
        }
        return sb.ToString();
    }

    private static string Pad(Random rng, string s) =>
        new string(' ', rng.Next(3)) + (rng.Next(3) == 0 ? "\t" : "") + s + (rng.Next(3) == 0 ? "\r\n" : "") + new string(' ', rng.Next(2));

    [Fact]
    public void Parsers_read_every_spelling_of_a_number_and_nothing_else()
    {
        var rng = new Random(5);
        for (int i = 0; i < 20_000; i++)
        {
            // The value spreads over about -2³² to 2³², twice the width of an int, so around half
            // the cases overflow and must read as 0.
            long big = ((long)rng.Next() << 2) - (1L << 32) + rng.Next(4);
            string digits = Math.Abs(big).ToString(CultureInfo.InvariantCulture);
            string spelled = (big < 0 ? "-" : rng.Next(2) == 0 ? "+" : "") + new string('0', rng.Next(3)) + digits;
            int want = big is >= int.MinValue and <= int.MaxValue ? (int)big : 0;
            Assert.Equal(want, GlobalManage.StrToInt(Pad(rng, spelled)));

            float f = (float)(rng.NextDouble() * Math.Pow(10, rng.Next(-30, 30)) * (rng.Next(2) == 0 ? 1 : -1));
            // Both formats keep enough digits to restore the same float, so exact equality can be
            // demanded.
            string fs = f.ToString(rng.Next(2) == 0 ? "R" : "E9", CultureInfo.InvariantCulture);
            Assert.Equal(float.Parse(fs, CultureInfo.InvariantCulture), GlobalManage.StrToFloat(Pad(rng, fs)));

            // Random text: either 0, or the text really is a number of the grammar.
            string t = RandomText(rng, 12);
            int n = GlobalManage.StrToInt(t);
            // Zero is also the answer for refused text, so nothing can be checked there. For
            // another result int.Parse acts as the judge: it throws if the trimmed text is more
            // than a sign and digits.
            if (n != 0) Assert.Equal(n, int.Parse(t.Trim(' ', '\t', '\r', '\v', '\f'), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
            float v = GlobalManage.StrToFloat(t);
            Assert.True(float.IsFinite(v), t);
            // One character from outside the number grammar, wherever it stands, must force the
            // result to 0.
            if (v != 0) Assert.DoesNotContain(t, c => c is not (>= '0' and <= '9') and not ('+' or '-' or '.' or 'e' or 'E' or ' ' or '\t' or '\r' or '\v' or '\f'));
        }
    }

    [Fact]
    public void Random_arguments_get_0_or_1_and_aiming_changes_only_with_three_fields()
    {
        var g = new Game();
        var m = g.Manager;
        var rng = new Random(9);
        string[] ops = ["P_GameControl", "P_Fire", "P_PlayerRotation", "P_PlayerRotationGyroscope", "P_PlayerMove", "P_SetGameVolume", "P_ChangeBackground"];
        for (int i = 0; i < 3000; i++)
        {
            string op = ops[rng.Next(ops.Length)];
            string? arg = rng.Next(20) == 0 ? null : RandomText(rng, 16);
            // Taken before the command so that a refused one can be shown to have changed none of
            // these values.
            var before = (m.P_RotX, m.P_RotY, m.P_PlayerLogic, m.P_Background);
            int code = g.Send(op, arg);
            Assert.True(code is 0 or 1, $"{op} {arg} answered {code}");
            if (op.StartsWith("P_Player", StringComparison.Ordinal))
            {
                // The number of fields alone decides the answer: ",," has three fields and is
                // accepted, while "1,2" and null are refused.
                bool three = arg is not null && arg.Split(',').Length == 3;
                Assert.Equal(three ? 0 : 1, code);
                if (!three) Assert.Equal(before, (m.P_RotX, m.P_RotY, m.P_PlayerLogic, m.P_Background));
            }
            Assert.True(float.IsFinite(m.P_RotX) && float.IsFinite(m.P_RotY) && float.IsFinite(m.P_Volume));
            if (op == "P_ChangeBackground" && arg is not ("preview" or "skybox")) Assert.Equal(before.P_Background, m.P_Background);
            // A frame now and then lets the game act on the state the commands have built up, and
            // a failure there shows up in the log checked at the end.
            if (i % 50 == 0) g.H.Step();
        }
        Assert.DoesNotContain(g.H.Log, l => l.Contains(" step failed", StringComparison.Ordinal));
    }

    /// <summary>The engine's JPEG test picture of the camera size, from the repository.</summary>
    private static byte[] FixtureJpeg()
    {
        // The tests run from a build output folder, so the search climbs from there until a parent
        // folder contains the picture.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "tests", "SkyTurret.Engine.Tests", "Fixtures", "jpeg", "frame640.jpg");
            if (File.Exists(f)) return File.ReadAllBytes(f);
        }
        throw new FileNotFoundException("frame640.jpg not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void A_damaged_frame_is_logged_and_leaves_the_loaded_picture_as_it_was()
    {
        // The loader is static and shared by all games in the process, so it is put back in the
        // finally block even when an assertion fails.
        var saved = GameManage.JpegLoader;
        GameManage.JpegLoader = static (tex, bytes) => (TextureImage.LoadImage(tex, bytes, out var e), e);
        try
        {
            var g = new Game();
            var m = g.Manager;
            var good = FixtureJpeg();
            var rng = new Random(3);
            // One intact frame is loaded first, so that there is a real picture for the damaged
            // ones to spoil.
            g.Host.Frames.Enqueue(good);
            g.Send("readByte", "JPG");
            g.H.Step();
            var shown = g.World.FindIncludingInactive("ui_image")!.FindComponent<UITextureImage>()!;
            Assert.Same(m.tex480, shown.Texture);
            int loaded = 0, refused = 0;
            for (int i = 0; i < 300; i++)
            {
                var b = (byte[])good.Clone();
                string word = "JPG";
                switch (rng.Next(4))
                {
                    // The cut length is below the full length and can be 0, so an empty frame is
                    // among the cases.
                    case 0: b = b[..rng.Next(b.Length)]; break;
                    // Flips 1 to 11 random bits. Such a picture may still decode, which is why
                    // both outcomes are allowed below.
                    case 1: for (int k = rng.Next(1, 12); k > 0; k--) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8)); break;
                    // A raw frame of 640 × 480 × 3 = 921,600 bytes is made up to three bytes too
                    // short or too long, and one length in seven is exact.
                    case 2: word = "BMP480"; b = new byte[640 * 480 * 3 + rng.Next(-3, 4)]; break;
                    default: word = "BMP576"; b = new byte[rng.Next(0, 5000)]; break;
                }
                var tex = word == "BMP576" ? m.tex576! : m.tex480!;
                // The pixels are cloned, because a second reference to the same array would show
                // any change on both sides of the comparison.
                var (w, h, pixels) = (tex.Width, tex.Height, (byte[])tex.Data.Clone());
                // Clearing the log ties a message found below to this frame and not to an earlier
                // one.
                g.H.LogCapture.Clear();
                g.Host.Frames.Enqueue(b);
                g.Send("readByte", word);
                string prefix = word == "JPG" ? "isRunJpg Message " : word == "BMP480" ? "isRun480 Message " : "isRun576 Message ";
                bool failed = g.H.Log.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));
                if (failed)
                {
                    refused++;
                    Assert.Equal((w, h), (tex.Width, tex.Height));
                    Assert.True(tex.Data.AsSpan().SequenceEqual(pixels), $"frame {i} ({word}, {b.Length} bytes) changed the picture although it was refused");
                    // A refused frame must also leave the run flag of its own format off.
                    Assert.False(word == "JPG" ? m.isRunJpg : word == "BMP480" ? m.isRun480 : m.isRun576);
                }
                else loaded++;
                g.H.Step();
            }
            // Guards the test itself: if nearly all frames loaded, or none did, one of the two
            // branches would have gone unchecked.
            Assert.True(refused > 100 && loaded > 0, $"{refused} refused, {loaded} loaded");
            Assert.DoesNotContain(g.H.Log, l => l.Contains(" step failed", StringComparison.Ordinal));
        }
        finally
        {
            GameManage.JpegLoader = saved;
        }
    }
}
