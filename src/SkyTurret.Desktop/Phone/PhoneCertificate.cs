using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace SkyTurret.Desktop.Phone;

/// <summary>
/// The phone server's self-signed certificate. Browsers hand the motion sensors and the camera only to a
/// secure page, so the server speaks HTTPS even on a home network; the player accepts the warning once per
/// certificate, which is why it is kept and reused. It is made at first use (ECDSA P-256, the served
/// addresses and the host name as alternative names, server authentication, valid one year) and kept in the
/// config folder, readable by its owner only; a new one replaces it when an address it must serve is not in
/// it or its end is near.
/// </summary>
internal static class PhoneCertificate
{
    public const string FileName = "phone-certificate.pfx";

    /// <summary>Made again when fewer days than this are left.</summary>
    public static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);

    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(365);

    /// <summary>The largest file taken as a certificate; anything bigger is not ours.</summary>
    private const long MaxFileBytes = 64 * 1024;

    /// <summary>
    /// The certificate kept in <paramref name="folder"/> when it covers <paramref name="addresses"/> and
    /// <paramref name="hostName"/> and is not near its end; otherwise a new one, saved there. <paramref name="made"/>
    /// tells which; <paramref name="log"/> gets one line either way.
    /// </summary>
    public static X509Certificate2 LoadOrMake(string folder, IReadOnlyList<IPAddress> addresses, string hostName, DateTimeOffset now,
        Action<string> log, out bool made)
    {
        var path = Path.Combine(folder, FileName);
        var kept = TryLoad(path, log);
        if (kept is not null)
        {
            var why = Unfit(kept, addresses, hostName, now);
            if (why is null)
            {
                made = false;
                log($"phone: using the certificate in {path} (valid until {kept.NotAfter.ToUniversalTime():yyyy-MM-dd})");
                return kept;
            }
            log($"phone: making a new certificate: {why}");
            kept.Dispose();
        }
        var cert = Make(addresses, hostName, now);
        Save(path, cert, log);
        made = true;
        log($"phone: made a certificate for {string.Join(", ", Names(addresses, hostName))} in {path}");
        return cert;
    }

    /// <summary>Why <paramref name="cert"/> cannot serve these names now, or null when it can.</summary>
    internal static string? Unfit(X509Certificate2 cert, IReadOnlyList<IPAddress> addresses, string hostName, DateTimeOffset now)
    {
        if (!cert.HasPrivateKey) return "the kept one has no private key";
        if (cert.NotAfter.ToUniversalTime() - now.UtcDateTime < RenewBefore) return "the kept one ends soon";
        if (cert.NotBefore.ToUniversalTime() > now.UtcDateTime.AddDays(1)) return "the kept one is not valid yet";
        var san = cert.Extensions.OfType<X509SubjectAlternativeNameExtension>().FirstOrDefault();
        if (san is null) return "the kept one names no addresses";
        var ips = san.EnumerateIPAddresses().ToHashSet();
        foreach (var a in addresses)
            if (!ips.Contains(a)) return $"the address {a} is not in the kept one";
        if (!san.EnumerateDnsNames().Contains(hostName, StringComparer.OrdinalIgnoreCase)) return $"the name {hostName} is not in the kept one";
        return null;
    }

    internal static X509Certificate2 Make(IReadOnlyList<IPAddress> addresses, string hostName, DateTimeOffset now)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var req = new CertificateRequest("CN=SkyTurret phone controller", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        foreach (var a in addresses) san.AddIpAddress(a);
        san.AddDnsName(hostName);
        if (!string.Equals(hostName, "localhost", StringComparison.OrdinalIgnoreCase)) san.AddDnsName("localhost");
        req.CertificateExtensions.Add(san.Build());
        req.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        req.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        req.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1", "Server Authentication")], false));
        req.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(req.PublicKey, false));
        using var made = req.CreateSelfSigned(now.AddMinutes(-5), now + Lifetime);
        // Through PKCS#12 and back, so that the key is one the TLS stack can use on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null, X509KeyStorageFlags.Exportable);
    }

    private static IEnumerable<string> Names(IReadOnlyList<IPAddress> addresses, string hostName) =>
        addresses.Select(a => a.ToString()).Append(hostName);

    private static X509Certificate2? TryLoad(string path, Action<string> log)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.LinkTarget is not null || info.Length > MaxFileBytes)
            {
                log($"phone: {path} is not a certificate this program made; making a new one");
                return null;
            }
            return X509CertificateLoader.LoadPkcs12(File.ReadAllBytes(path), null, X509KeyStorageFlags.Exportable);
        }
        catch (Exception ex) when (ex is CryptographicException or IOException or UnauthorizedAccessException)
        {
            log($"phone: cannot read the certificate {path} ({ex.Message}); making a new one");
            return null;
        }
    }

    /// <summary>Writes the certificate with its key, owner-only from the moment the file exists, then renames it into place.</summary>
    private static void Save(string path, X509Certificate2 cert, Action<string> log)
    {
        var dir = Path.GetDirectoryName(path)!;
        var temp = Path.Combine(dir, $".{FileName}.{Environment.ProcessId}.tmp");
        try
        {
            Directory.CreateDirectory(dir);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            if (File.Exists(temp)) File.Delete(temp);
            using (var f = new FileStream(temp, options))
            {
                f.Write(cert.Export(X509ContentType.Pkcs12));
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The server still runs with it; the player will see the warning again next time.
            log($"phone: cannot keep the certificate in {path}: {ex.Message}");
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
