using System.Net;
using System.Net.Security;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using SkyTurret.Desktop.Phone;

namespace SkyTurret.Desktop.Tests;

/// <summary>Who gets in to the phone controller, and the certificate a player accepts once.</summary>
[Collection("phone")]
public class PhoneAccessTests
{
    /// <summary>Takes the game's own certificate only, as kept in its config folder.</summary>
    private static RemoteCertificateValidationCallback Pinned(PhoneGame game) => (_, c, _, _) =>
    {
        using var kept = X509CertificateLoader.LoadPkcs12FromFile(Path.Combine(game.Home, ".config", "SkyTurret", PhoneCertificate.FileName), null);
        return c is not null && c.GetCertHashString() == kept.Thumbprint;
    };

    private static HttpClient Client(PhoneGame game) => new(new SocketsHttpHandler
    {
        SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = Pinned(game) },
        UseProxy = false,
    });

    /// <summary>A socket to the game's /ws with <paramref name="origin"/>, saying <paramref name="hello"/>; returns the first answer, or the failure.</summary>
    private static async Task<string> Socket(PhoneGame game, string? origin, string hello)
    {
        using var ws = new ClientWebSocket();
        ws.Options.RemoteCertificateValidationCallback = Pinned(game);
        ws.Options.Proxy = null;
        if (origin is not null) ws.Options.SetRequestHeader("Origin", origin);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try { await ws.ConnectAsync(new Uri($"wss://127.0.0.1:{game.Port}/ws"), limit.Token); }
        catch (WebSocketException e) { return "not opened: " + e.Message; }
        await ws.SendAsync(Encoding.UTF8.GetBytes(hello), WebSocketMessageType.Text, true, limit.Token);
        var buf = new byte[1024];
        var r = await ws.ReceiveAsync(buf, limit.Token);
        return Encoding.UTF8.GetString(buf, 0, r.Count);
    }

    [Fact]
    public async Task Pairing_refuses_a_wrong_host_origin_code_and_a_second_phone_and_takes_the_first_back_after_a_reload()
    {
        var home = ProgramProcess.TempHome();
        try
        {
            using var game = await PhoneGame.StartAsync(home);
            var url = game.PairingUrl!;
            var code = new Uri(url).Fragment[1..];
            using var http = Client(game);

            // Another name for this server (a site that pointed its own name here) gets nothing, nor the socket.
            foreach (var path in new[] { "/", "/ws", "/pair" })
            {
                using var req = new HttpRequestMessage(path == "/pair" ? HttpMethod.Post : HttpMethod.Get, $"https://127.0.0.1:{game.Port}{path}");
                req.Headers.Host = $"skyturret.attacker.example:{game.Port}";
                req.Headers.Add("Origin", $"https://skyturret.attacker.example:{game.Port}");
                using var res = await http.SendAsync(req);
                Assert.Equal(HttpStatusCode.MisdirectedRequest, res.StatusCode);
            }
            using (var page = await http.GetAsync($"https://127.0.0.1:{game.Port}/"))
                Assert.Contains("phone.js", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);

            // A socket or a request from another origin, or with none, is refused even with the right code.
            Assert.StartsWith("not opened", await Socket(game, "https://attacker.example", "code " + code), StringComparison.Ordinal);
            Assert.StartsWith("not opened", await Socket(game, null, "code " + code), StringComparison.Ordinal);
            using (var pair = await http.PostAsync($"https://127.0.0.1:{game.Port}/pair", new StringContent("code " + code)))
                Assert.Equal(HttpStatusCode.Forbidden, pair.StatusCode);
            Assert.Equal(url, game.PairingUrl); // the code is still the one shown

            // A wrong code, four times, is refused; the fifth withdraws the code and a new QR code is shown.
            for (int i = 1; i < PhonePairing.MaxWrongTries; i++)
                Assert.Equal("refused wrong", await Socket(game, game.Origin, "code " + code[..^1] + (code[^1] == 'A' ? 'B' : 'A')));
            Assert.Equal(url, game.PairingUrl);
            Assert.Equal("refused wrong, new code", await Socket(game, game.Origin, "code not-the-code"));
            var fresh = game.PairingUrl!;
            Assert.NotEqual(url, fresh);
            Assert.Equal("refused wrong", await Socket(game, game.Origin, "code " + code));

            // A paired socket that sends a message over the size limit is closed; the code after it is new again.
            using (var ws = new ClientWebSocket())
            {
                ws.Options.RemoteCertificateValidationCallback = Pinned(game);
                ws.Options.SetRequestHeader("Origin", game.Origin);
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                await ws.ConnectAsync(new Uri($"wss://127.0.0.1:{game.Port}/ws"), limit.Token);
                await ws.SendAsync(Encoding.UTF8.GetBytes("code " + new Uri(fresh).Fragment[1..]), WebSocketMessageType.Text, true, limit.Token);
                var buf = new byte[1024];
                var r = await ws.ReceiveAsync(buf, limit.Token);
                Assert.StartsWith("welcome ", Encoding.UTF8.GetString(buf, 0, r.Count), StringComparison.Ordinal);
                await ws.SendAsync(Encoding.UTF8.GetBytes("query " + new string('x', PhoneServer.MaxTextBytes)), WebSocketMessageType.Text, true, limit.Token);
                do r = await ws.ReceiveAsync(buf, limit.Token);
                while (r.MessageType != WebSocketMessageType.Close);
                Assert.Equal(WebSocketCloseStatus.MessageTooBig, ws.CloseStatus);
            }
            await PhoneGame.Until(() => Task.FromResult(game.PairingUrl is { } u && u != fresh), TimeSpan.FromSeconds(30), "a new code after the socket closed");
            fresh = game.PairingUrl!;

            await using var phones = await PhoneBrowser.LaunchAsync(home);
            // The page of the old QR code says what to do.
            var stale = await phones.OpenAsync(url, game.Origin, ownContext: true);
            await PhoneBrowser.UntilMode(stale, m => m == "refused", "the old code refused");
            Assert.Contains("scan the QR code", await PhoneBrowser.Eval<string>(stale, "document.getElementById('status').textContent"), StringComparison.Ordinal);

            var first = await phones.OpenAsync(fresh, game.Origin);
            await PhoneBrowser.UntilMode(first, m => m == "socket", "the first phone linked");
            var before = await game.UntilStateAsync(j => j.GetProperty("phone").GetBoolean(), "the phone connected");
            Assert.NotEqual("GAMEPLAY", before.GetProperty("gamestate").GetString());
            // Start on the page starts a game from the start screen.
            await first.ClickAsync("#start");
            await game.UntilStateAsync(j => j.GetProperty("gamestate").GetString() == "GAMEPLAY", "a game started by the page's Start");

            // A second phone, with the very address the first one used, is turned away; the first keeps the link.
            var second = await phones.OpenAsync(fresh, game.Origin, ownContext: true);
            await PhoneBrowser.UntilMode(second, m => m == "refused", "the second phone refused");
            Assert.Equal("Another phone is the gun now.", await PhoneBrowser.Eval<string>(second, "document.getElementById('status').textContent"));
            Assert.Equal("socket", await PhoneBrowser.Eval<string>(first, "window.skyturret.mode"));

            // A reload of the first phone's page (no code in its address any more) gets back in with its session.
            await first.ReloadAsync();
            await PhoneBrowser.UntilMode(first, m => m == "socket", "the first phone back after a reload");
            await game.UntilStateAsync(j => j.GetProperty("phone").GetBoolean(), "the phone connected after the reload");
        }
        finally { Directory.Delete(home, true); }
    }

    [Fact]
    public async Task The_certificate_is_made_once_kept_owner_only_and_reused_and_the_warning_can_be_passed()
    {
        var home = ProgramProcess.TempHome();
        try
        {
            var file = Path.Combine(home, ".config", "SkyTurret", PhoneCertificate.FileName);
            byte[] made;
            using (var game = await PhoneGame.StartAsync(home))
            {
                await PhoneGame.Until(() => Task.FromResult(game.Output.Contains("phone: made a certificate", StringComparison.Ordinal)), TimeSpan.FromSeconds(30), "the log line of the new certificate");
                made = File.ReadAllBytes(file);
                if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
            using var again = await PhoneGame.StartAsync(home);
            await PhoneGame.Until(() => Task.FromResult(again.Output.Contains("phone: using the certificate", StringComparison.Ordinal)), TimeSpan.FromSeconds(30), "the log line of the kept certificate");
            Assert.Equal(made, File.ReadAllBytes(file));

            // The server presents that very certificate (the client takes no other).
            using (var http = Client(again))
                Assert.True((await http.GetAsync(again.Origin + "/")).IsSuccessStatusCode);

            // A browser that does not know the certificate shows its warning; the player's way through it opens the page.
            await using var phone = await PhoneBrowser.LaunchAsync(home, trustCertificate: false);
            var context = phone.Browser.DefaultContext;
            var page = await context.NewPageAsync();
            var e = await Assert.ThrowsAsync<PuppeteerSharp.NavigationException>(() => page.GoToAsync(again.PairingUrl!));
            Assert.Contains("ERR_CERT", e.Message, StringComparison.Ordinal);
            await page.WaitForSelectorAsync("#details-button");
            await page.ClickAsync("#details-button");
            var loaded = page.WaitForNavigationAsync();
            await page.ClickAsync("#proceed-link");
            await loaded;
            await PhoneBrowser.UntilMode(page, m => m is "socket" or "requests", "the page linked after the warning");
            await again.UntilStateAsync(j => j.GetProperty("phone").GetBoolean(), "the phone connected after the warning");
        }
        finally { Directory.Delete(home, true); }
    }
}
