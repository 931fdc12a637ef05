/*
 * Checks the pairing state machine and the server certificate by direct calls, so neither a
 * network nor a browser takes part. The pairing tests each build their own PhonePairing and drive
 * it through Hello and Release; the order of calls matters, because each answer depends on who
 * holds the link and how many wrong tries came before. The certificate tests pass the current time
 * in as an argument, which lets them age a certificate by days without waiting. One judges a
 * certificate in memory, the other goes through a temporary folder that is deleted at the end.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using SkyTurret.Desktop.Phone;

namespace SkyTurret.Desktop.Tests;

/// <summary>The phone controller's pairing rules and its certificate, without a network.</summary>
public class PhonePairingTests
{
    [Fact]
    public void One_phone_pairs_by_the_code_once_comes_back_by_its_session_and_a_new_code_follows_its_leaving()
    {
        var p = new PhonePairing();
        int changes = 0;
        p.CodeChanged += () => changes++;
        var code = p.Code!;
        // 16 bytes at 6 bits a character come to 21.33, hence 22 characters without padding.
        Assert.Equal(22, code.Length); // 128 bits, base64url

        Assert.Equal(PairingAnswer.Welcome, p.Hello("code", code, out long first, out var secret));
        Assert.Null(p.Code); // used: nothing to show while the phone holds the link
        Assert.True(p.Held);
        // Anyone else, with the used code, a session they guess, or the code as a session, is busy.
        Assert.Equal(PairingAnswer.Busy, p.Hello("code", code, out _, out _));
        Assert.Equal(PairingAnswer.Busy, p.Hello("session", code, out _, out _));
        // The same phone, reloaded, takes the link over; the older link's leaving changes nothing.
        Assert.Equal(PairingAnswer.Welcome, p.Hello("session", secret!, out long second, out var again));
        Assert.Equal(secret, again);
        // Release goes by link number: the first link was replaced by the takeover, so its late
        // closing must not free the phone that now holds the second.
        p.Release(first);
        Assert.True(p.Held);
        Assert.True(p.Holds(second));

        p.Release(second);
        Assert.False(p.Held);
        Assert.NotNull(p.Code);
        Assert.NotEqual(code, p.Code);
        Assert.Equal(PairingAnswer.Wrong, p.Hello("code", code, out _, out _)); // one time only
        Assert.Equal(PairingAnswer.Welcome, p.Hello("session", secret!, out _, out _));
        // Counted over the whole sequence, so a takeover or stale release that raised the event
        // would show here.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void Five_wrong_tries_withdraw_the_code_and_a_right_one_in_between_starts_the_count_again()
    {
        var p = new PhonePairing();
        var code = p.Code!;
        // Starting at 1 makes one try fewer than the limit, so the code must still stand
        // afterwards.
        for (int i = 1; i < PhonePairing.MaxWrongTries; i++) Assert.Equal(PairingAnswer.Wrong, p.Hello("code", "guess" + i, out _, out _));
        Assert.Equal(code, p.Code);
        // A wrong session counts towards the same limit as a wrong code, and the try that reaches
        // it gets its own answer.
        Assert.Equal(PairingAnswer.WrongCodeWithdrawn, p.Hello("session", "guess", out _, out _));
        Assert.NotEqual(code, p.Code);
        Assert.Equal(PairingAnswer.Wrong, p.Hello("code", code, out _, out _));

        Assert.Equal(PairingAnswer.Welcome, p.Hello("code", p.Code!, out long link, out _));
        p.Release(link);
        var next = p.Code!;
        // The withdrawn code tried above was already one wrong try; had it still counted, the last
        // of these would reach the limit and change the code.
        for (int i = 1; i < PhonePairing.MaxWrongTries; i++) Assert.Equal(PairingAnswer.Wrong, p.Hello("code", "x", out _, out _));
        Assert.Equal(next, p.Code);
    }

    private static readonly IPAddress Lan = IPAddress.Parse("192.168.1.20");

    /// <summary>
    /// The certificate under test names Lan, the loopback and "desk"; a reason only has to contain
    /// the last column's text.
    /// </summary>
    public static TheoryData<string, string[], string, int, string?> Fitness => new()
    {
        // what, addresses served now, host name, days from its making, why a new one is due (null: kept)
        { "the same names, new", ["192.168.1.20", "127.0.0.1"], "desk", 0, null },
        { "fewer addresses", ["127.0.0.1"], "desk", 100, null },
        { "a new network address", ["10.0.0.7", "127.0.0.1"], "desk", 0, "10.0.0.7" },
        { "another host name", ["192.168.1.20"], "laptop", 0, "laptop" },
        { "near its end", ["192.168.1.20"], "desk", 340, "ends soon" },
    };

    [Theory]
    [MemberData(nameof(Fitness))]
    public void A_kept_certificate_is_made_again_when_an_address_is_missing_or_its_end_is_near(string what, string[] served, string host, int days, string? why)
    {
        var made = DateTimeOffset.UtcNow;
        using var cert = PhoneCertificate.Make([Lan, IPAddress.Loopback], "desk", made);
        // Only the clock moves: at 340 days a one-year certificate has about 25 left, at 100 about
        // 265.
        var reason = PhoneCertificate.Unfit(cert, served.Select(IPAddress.Parse).ToList(), host, made.AddDays(days));
        if (why is null) Assert.True(reason is null, $"{what}: {reason}");
        else Assert.Contains(why, reason ?? "(kept)", StringComparison.Ordinal);
    }

    [Fact]
    public void A_new_certificate_is_an_ecdsa_p256_server_certificate_for_one_year_kept_owner_only()
    {
        var folder = ProgramProcess.TempHome();
        try
        {
            var logs = new List<string>();
            var now = DateTimeOffset.UtcNow;
            using var cert = PhoneCertificate.LoadOrMake(folder, [Lan, IPAddress.Loopback], "desk", now, logs.Add, out bool made);
            Assert.True(made);
            using (var key = cert.GetECDsaPublicKey()!)
                Assert.Equal("1.2.840.10045.3.1.7", key.ExportParameters(false).Curve.Oid.Value); // P-256
            // Single also fails when the extension is missing or there twice.
            var eku = cert.Extensions.OfType<X509EnhancedKeyUsageExtension>().Single();
            Assert.Contains(eku.EnhancedKeyUsages.Cast<Oid>(), o => o.Value == "1.3.6.1.5.5.7.3.1");
            // NotAfter is in local time, so it is converted before the subtraction; a day either
            // side of 365 is allowed.
            Assert.InRange((cert.NotAfter.ToUniversalTime() - now.UtcDateTime).TotalDays, 364, 366);
            var file = Path.Combine(folder, PhoneCertificate.FileName);
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

            // Ten days on and with fewer addresses the stored certificate still fits, so the same
            // thumbprint must come back.
            using var kept = PhoneCertificate.LoadOrMake(folder, [Lan], "desk", now.AddDays(10), logs.Add, out made);
            Assert.False(made);
            Assert.Equal(cert.Thumbprint, kept.Thumbprint);

            // A file that is not a certificate is replaced, with a line saying so.
            File.WriteAllText(file, "not a certificate");
            using var fresh = PhoneCertificate.LoadOrMake(folder, [Lan], "desk", now, logs.Add, out made);
            Assert.True(made);
            Assert.Contains(logs, l => l.StartsWith("phone: cannot read the certificate", StringComparison.Ordinal));
        }
        finally { Directory.Delete(folder, true); }
    }
}
